namespace Peekshot.Desktop.DeviceService;

/// <summary>The advertisement kinds the device shows over the game (the large native ad is a card, not full-screen).</summary>
public enum DeviceAdKind : byte { None, Interstitial, BigNative, RewardedVideo, Splash }
