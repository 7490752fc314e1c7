Console.WriteLine("flac cli");
