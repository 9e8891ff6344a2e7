namespace Velmora.Tools.Playthrough;

/// <summary>What happened in one level of a run, over all its attempts: time, kills, deaths, money, upgrades and analytics.</summary>
internal sealed class LevelTally(int? level, string scene, int moneyAtStart)
{
    /// <summary>The level number the level flow reported, or null in a scene without one.</summary>
    public int? Level { get; } = level;

    public string Scene { get; } = scene;
    public int MoneyAtStart { get; } = moneyAtStart;

    /// <summary>Simulated seconds played, up to the completion.</summary>
    public double Seconds { get; set; }

    public int Attempts { get; set; }
    public bool Completed { get; set; }
    public int Kills { get; set; }
    public int Deaths { get; set; }
    public int MoneyEarned { get; set; }
    public int MoneySpent { get; set; }

    /// <summary>Each purchase as its line and the line's new level ("damage 1").</summary>
    public List<string> Upgrades { get; } = new();

    public List<LevelEvent> Analytics { get; } = new();

    public RunReport ToReport()
    {
        var report = new RunReport();
        report.Set("level", Level);
        report.Set("scene", Scene);
        report.Set("seconds", Math.Round(Seconds, 2));
        report.Set("completed", Completed);
        report.Set("attempts", Attempts);
        report.Set("kills", Kills);
        report.Set("deaths", Deaths);
        report.Set("moneyAtStart", MoneyAtStart);
        report.Set("moneyEarned", MoneyEarned);
        report.Set("moneySpent", MoneySpent);
        report.Set("upgradesBought", Upgrades.Count);
        report.Set("upgrades", Upgrades);
        report.Set("analytics", Analytics.ConvertAll(EventReport));
        return report;
    }

    private static RunReport EventReport(LevelEvent e)
    {
        var report = new RunReport();
        report.Set("event", e.Kind switch
        {
            LevelEventKind.Start => "level_start",
            LevelEventKind.Complete => "level_complete",
            _ => "level_fail",
        });
        report.Set("level", e.Level);
        report.Set("attempt", e.Attempt);
        return report;
    }
}
