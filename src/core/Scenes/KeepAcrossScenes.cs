namespace Velmora.Core;

/// <summary>On a root object: the object and everything under it stay when a scene change replaces the scene.</summary>
public sealed class KeepAcrossScenes : Component;
