namespace AvatarStage.Flac; internal static class Placeholder { }
