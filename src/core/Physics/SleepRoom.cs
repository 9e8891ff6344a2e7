using System.Reflection;
using Jitter2;
using Jitter2.Collision;

namespace Velmora.Core;

/// <summary>
/// Room in the simulation's own list of the islands that fall asleep in one step, kept as large as the bodies made so far.
/// </summary>
/// <remarks>
/// The simulation grows that list (and never shrinks it) the first time many islands sleep at once: a block of crowd bodies
/// sent to sleep together took it from nothing to thousands in one frame of play. Grown with the bodies, it is grown at load.
/// The list is not reachable through the library's public members; a library that no longer has it fails at the world's creation.
/// </remarks>
internal sealed class SleepRoom
{
    private const string FieldName = "inactivateIslands";

    private readonly Stack<(Island, bool)> _islands;

    public SleepRoom(World world)
    {
        var field = typeof(World).GetField(FieldName, BindingFlags.Instance | BindingFlags.NonPublic);
        _islands = field?.GetValue(world) as Stack<(Island, bool)>
            ?? throw new InvalidOperationException($"the physics library's world has no stack '{FieldName}' of sleeping islands to size");
    }

    /// <summary>Room for every body the simulation holds to fall asleep in the same step.</summary>
    public void Fit(int bodies) => _islands.EnsureCapacity(bodies);
}
