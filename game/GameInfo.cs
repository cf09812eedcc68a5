namespace Plugins.Scripts;
internal static class GameInfo { public const string Title = "Drift"; }
