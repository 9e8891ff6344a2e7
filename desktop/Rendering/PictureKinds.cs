using System.Runtime.CompilerServices;
using Velmora.Core;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The kinds of figure drawn as pictures. A figure that shows small and fits no kind is taken as a candidate, at most one at a
/// time; the candidate is kept (and its picture made) only if enough figures fitted it in the frame it was taken, so a kind
/// is a swarm's look, not one bug's moment — a death's roll or a lone hit's blink would otherwise fill every place. After a
/// dropped candidate none is taken for <see cref="PauseAfterDrop"/> frames.
/// </summary>
/// <remarks>The kind each figure last fitted is kept with its object's look and tree versions: while both hold, its meshes are
/// the kind's without reading them again, and only its rig is checked (a swarm of thousands, a dozen meshes each).</remarks>
internal sealed class PictureKinds
{
    public const int MaxKinds = 8;

    /// <summary>Figures that must fit a candidate in its frame for it to be kept.</summary>
    public const int SharedBy = 4;

    /// <summary>Frames after a dropped candidate before the next is taken, so a lone bug's moment is not taken frame after frame.</summary>
    public const int PauseAfterDrop = 60;

    private readonly List<ImpostorKind> _kinds = new();
    private readonly ConditionalWeakTable<PoseAnimator, LastFit> _lastFits = new();
    private int _lastFit;
    private int _pause;

    public IReadOnlyList<ImpostorKind> All => _kinds;

    /// <summary>Makes what the figure's last fit is kept in; a scene's load does it for the figures it holds.</summary>
    public void Prepare(PoseAnimator figure) => LastFitOf(figure);

    private LastFit LastFitOf(PoseAnimator figure)
    {
        if (!_lastFits.TryGetValue(figure, out var last))
        {
            last = new LastFit();
            _lastFits.Add(figure, last);
        }
        return last;
    }

    /// <summary>The kind the figure's meshes (a run of the snapshot's) match, made or a candidate, or null.</summary>
    public ImpostorKind? Fit(PoseAnimator figure, List<MeshVisual> meshes, in FigureMeshes run)
    {
        if (run.HoldsFigure) return null;
        var last = LastFitOf(figure);
        var owner = figure.Object;
        if (last.Kind is { Dropped: false } known && last.Look == owner.LookVersion && last.Tree == owner.TreeVersion && known.PartsFit(figure))
        {
            known.Fitted++;
            return known;
        }
        last.Kind = null;
        for (var k = 0; k < _kinds.Count; k++)
        {
            var i = (_lastFit + k) % _kinds.Count;
            var kind = _kinds[i];
            if (!kind.Fits(figure, meshes, run)) continue;
            _lastFit = i;
            kind.Fitted++;
            (last.Kind, last.Look, last.Tree) = (kind, owner.LookVersion, owner.TreeVersion);
            return kind;
        }
        return null;
    }

    /// <summary>Lets go of every kind, as when the scene they were found in is left; their atlases are the caller's to free.</summary>
    public void DropAll()
    {
        foreach (var kind in _kinds) kind.Dropped = true;
        _kinds.Clear();
        _pause = 0;
    }

    /// <summary>Takes a figure no kind fits as the candidate while there is room and no other candidate waits.</summary>
    public void Offer(PoseAnimator figure, List<MeshVisual> meshes, in FigureMeshes run)
    {
        if (_pause > 0 || _kinds.Count >= MaxKinds || run.HoldsFigure || _kinds.Count > 0 && !_kinds[^1].Made) return;
        if (ImpostorKind.From(figure, meshes, run) is not { } kind) return;
        kind.Fitted = 1;
        _kinds.Add(kind);
    }

    /// <summary>The candidate to make now that its frame is over, or null; a candidate too few figures fitted is dropped.</summary>
    public ImpostorKind? TakeCandidate()
    {
        if (_kinds.Count == 0 || _kinds[^1].Made) return null;
        var candidate = _kinds[^1];
        if (candidate.Fitted >= SharedBy) return candidate;
        candidate.Dropped = true;
        _kinds.RemoveAt(_kinds.Count - 1);
        // The frame now starting is the first of the pause: its Clear counts it.
        _pause = PauseAfterDrop + 1;
        return null;
    }

    /// <summary>Clears every kind's instances and counts for a new frame.</summary>
    public void Clear()
    {
        if (_pause > 0) _pause--;
        foreach (var kind in _kinds)
        {
            kind.Instances.Clear();
            kind.Fitted = 0;
        }
    }

    /// <summary>The kind a figure fitted when its meshes were last read, and its object's versions then.</summary>
    private sealed class LastFit
    {
        public ImpostorKind? Kind;
        public long Look;
        public long Tree;
    }
}
