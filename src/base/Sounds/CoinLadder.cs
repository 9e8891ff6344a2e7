namespace com.Quorvane.Velmora;

/// <summary>Coins reaching the counter in quick succession chime one step higher each, up a major scale; a pause starts it again.</summary>
public static class CoinLadder
{
    public const float ResetSeconds = 0.6f;
    private static readonly int[] Scale = [0, 2, 4, 5, 7, 9, 11, 12, 14, 16, 17, 19, 21, 23, 24];

    private static double _last = double.NegativeInfinity;
    private static int _step;

    /// <summary>The pitch of a chime at this game time: 1 after a pause, rising with each chime that follows soon.</summary>
    public static float Next(double time)
    {
        _step = time - _last < ResetSeconds && time >= _last ? Math.Min(_step + 1, Scale.Length - 1) : 0;
        _last = time;
        return MathF.Pow(2f, Scale[_step] / 12f);
    }
}
