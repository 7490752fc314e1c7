namespace AvatarStage.Stream;
public partial class StreamingPlayer { public void CancelStream() { } }
