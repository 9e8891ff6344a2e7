/*
 * Checks the sounds and music that ship with the game, and that faults in such files are reported.
 * The bank is rendered from the real assets to measure peaks, every scene of the build order is
 * built in a world of its own to find its music, and a scratch folder with broken files goes
 * through the data check.
 */
using System.Reflection;
using com.Quorvane.Velmora;
using Velmora.Tests.Helpers;

namespace Velmora.Tests.Sound;

public sealed class ShippedSoundTests
{
    /// <summary>
    /// Loading and rendering the whole bank is costly, so it is put off until a test asks for it
    /// and then kept.
    /// </summary>
    private static readonly Lazy<SoundBank> Bank = new(() =>
        SoundBank.Load(new SceneLibrary(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types()), render: true));

    [Fact]
    public void Every_sound_the_game_plays_is_shipped_and_no_rendered_sound_or_piece_clips()
    {
        var bank = Bank.Value;
        // The names are collected by reflection, so a sound added to SoundNames is checked without
        // a change here. Every public static field there must hold a string, or the cast fails.
        // The button's default click sound is added because it is set on UiButton itself.
        var played = typeof(SoundNames).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetValue(null)!)
            .Append(new UiButton().ClickSound);

        Assert.All(played, name => Assert.True(bank.SoundIndex(name) >= 0, $"no sound named {name} under sounds/"));
        for (var i = 0; i < bank.SoundCount; i++)
            Assert.True(bank.Samples(i)!.Max(MathF.Abs) < 0.7f, $"{bank.SoundName(i)} peaks at {bank.Samples(i)!.Max(MathF.Abs)}");
        for (var i = 0; i < bank.PieceCount; i++)
        {
            var (b, c) = bank.MusicSamples(i)!.Value;
            // The two layers of a piece can play together, so their sum is measured sample by
            // sample; each could stay under the limit alone and still exceed it with the other.
            var peak = b.Zip(c, (x, y) => MathF.Abs(x + y)).Max();
            Assert.True(peak < 0.95f, $"{bank.Piece(i).name} peaks at {peak}");
        }
    }

    [Fact]
    public void Every_level_plays_a_piece_of_its_own()
    {
        var library = new SceneLibrary(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types());
        var pieces = new List<string>();
        foreach (var scene in library.Catalog.BuildOrder)
        {
            using var world = new GameWorld();
            library.Prepare(scene).Build(world);
            var cue = world.FindSingle<MusicCue>();
            Assert.True(cue?.Piece != null, $"{scene} plays no music");
            pieces.Add(cue!.Piece!.name);
        }

        // Two scenes with the same piece would make the distinct names fewer than the scenes.
        Assert.Equal(pieces.Count, pieces.Distinct().Count());
    }

    [Fact]
    public void Faulty_sound_files_are_named_by_check()
    {
        using var assets = new TempFolder();
        // No scene is listed, so nothing refers to these sounds; their faults must be found all
        // the same.
        File.WriteAllText(assets.File("build.json"), """{ "buildOrder": [] }""");
        Directory.CreateDirectory(assets.File("sounds/more"));
        File.WriteAllText(assets.File("sounds/Beep.json"), """{ "kind": "Audio/Sound", "Layers": [{ "Frequency": -3 }] }""");
        File.WriteAllText(assets.File("sounds/Tune.json"), """{ "kind": "Audio/Music", "Tracks": [{ "Instrument": "asset:sounds/more/Ding", "Notes": "C4 Q9 ." }] }""");
        // This file and the one in sounds/more are valid on their own but clash, because a sound
        // is known by its file name without the folder.
        File.WriteAllText(assets.File("sounds/Ding.json"), """{ "kind": "Audio/Sound", "Layers": [{}] }""");
        File.WriteAllText(assets.File("sounds/more/Ding.json"), """{ "kind": "Audio/Sound", "Layers": [{}] }""");

        var faults = DataCheck.Run(assets.Path, Velmora.Tools.GameData.Types()).Faults.Select(f => f.ToString()).ToList();

        Assert.Contains(faults, f => f.Contains("Beep.json") && f.Contains("Layers[0].Frequency"));
        Assert.Contains(faults, f => f.Contains("Tune.json") && f.Contains("\"Q9\" is not a note"));
        Assert.Contains(faults, f => f.Contains("also named Ding"));
    }
}
