/*
 * Holds the keys that components hand to the world's sound player, as with the guns' shots and
 * spray; a changed value needs the sound file renamed to match, spaces included.
 */
namespace com.Quorvane.Velmora;

/// <summary>The sounds the game's components play, by their file names under <c>assets/sounds/</c>.</summary>
public static class SoundNames
{
    /// <summary>
    /// Played once per bullet, at the gun's position.
    /// </summary>
    public const string Shot = "Shot";
    /// <summary>
    /// Held as a loop, not played once: the gun renews it each frame while its gas effect is
    /// active.
    /// </summary>
    public const string GasSpray = "Gas Spray";
    public const string SwarmBuzz = "Swarm Buzz";
    public const string BugHit = "Bug Hit";
    public const string BugDeath = "Bug Death";
    public const string CoinDrop = "Coin Drop";
    public const string CoinChime = "Coin Chime";
    public const string CounterTick = "Counter Tick";
    public const string Purchase = "Purchase";
    public const string Refused = "Refused";
    public const string Refill = "Refill";
    public const string Stung = "Stung";
    public const string Fall = "Fall";
    public const string LevelComplete = "Level Complete";
    public const string TryAgain = "Try Again";
}
