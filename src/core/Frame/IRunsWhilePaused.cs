namespace Velmora.Core;

/// <summary>Marks a component whose frame update runs while the world is paused (menus, their rows and keys).</summary>
public interface IRunsWhilePaused;
