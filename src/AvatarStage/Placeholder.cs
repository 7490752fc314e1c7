namespace AvatarStage; internal static class Placeholder { }
