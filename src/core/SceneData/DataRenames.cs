namespace Velmora.Core;

/// <summary>Fields of the runtime that scene data could name under an earlier name, with the name that replaced each.</summary>
internal static class DataRenames
{
    private static readonly Dictionary<string, string> Fields = new(StringComparer.Ordinal)
    {
        ["ParticleEmitter.EmissionRate"] = "ParticlesPerSecond",
        ["ParticleEmitter.StartLifetimeMin"] = "LifetimeMin",
        ["ParticleEmitter.StartLifetimeMax"] = "LifetimeMax",
        ["ParticleEmitter.StartSpeed"] = "LaunchSpeed",
        ["ParticleEmitter.StartSize"] = "InitialSize",
        ["ParticleEmitter.StartColor"] = "InitialColour",
        ["ParticleEmitter.EndColor"] = "FinalColour",
        ["UiButton.Interactable"] = "AcceptsClicks",
        ["NavigationAgent.StoppingDistance"] = "ArrivalRadius",
        ["UiCanvas.ReferenceResolution"] = "DesignSize",
    };

    /// <summary>The field's new name when a field of that type (or a base type) was renamed, else null.</summary>
    public static string? ForField(Type owner, string field)
    {
        for (var t = owner; t != null; t = t.BaseType)
            if (Fields.TryGetValue(t.Name + "." + field, out var renamed)) return renamed;
        return null;
    }
}
