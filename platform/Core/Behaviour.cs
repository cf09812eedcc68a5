namespace Platform;

/// <summary>The usual base of game scripts: override the lifecycle callbacks of <see cref="Component"/> you need.</summary>
public abstract class Behaviour : Component { }
