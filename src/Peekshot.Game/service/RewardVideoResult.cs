namespace QuonSDK;

/// <summary>The texts a rewarded video's result (<see cref="FromAndroid.onResult"/>) carries.</summary>
public static class RewardVideoResult
{
    /// <summary>The video was watched to the end: the reward is earned.</summary>
    public const string Watched = "1";
    /// <summary>The video was closed before its end: no reward.</summary>
    public const string ClosedEarly = "0";
}
