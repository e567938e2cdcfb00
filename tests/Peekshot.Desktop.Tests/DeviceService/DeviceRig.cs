// Operations here are called by name from content, lower case as the game's authored operations are.
#pragma warning disable IDE1006
using System.Numerics;
using System.Text.Json;
using Peekshot.Desktop.DeviceService;
using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Desktop.Tests.DeviceService;

/// <summary>Stands in for the game's receiver: records every answer the device sends.</summary>
public sealed class AnswerRecorder : Component
{
    public readonly List<(int Type, string Msg)> Answers = new();

    public void recieveMessageFromAndroid(string text)
    {
        using var doc = JsonDocument.Parse(text);
        Answers.Add((doc.RootElement.GetProperty("type").GetInt32(), doc.RootElement.GetProperty("msg").GetString()!));
    }
}

/// <summary>Records focus changes as the game sees them, and optionally asks for an interstitial on every gain.</summary>
public sealed class FocusWatcher : Component
{
    public readonly List<bool> Changes = new();
    public IHostActivity? AskInterstitialOnGain;
    public int Refused;

    protected override void OnApplicationFocus(bool focused)
    {
        Changes.Add(focused);
        if (!focused || AskInterstitialOnGain == null) return;
        if (AskInterstitialOnGain.getIntersFlag()) AskInterstitialOnGain.ReciveMessageFromTrellum(SendAndroid.ShowInterVideo, "");
        else Refused++;
    }
}

/// <summary>A headless world with a device service on a temporary data folder and a receiver that records answers.</summary>
public sealed class DeviceRig : IDisposable
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public SimulatedDeviceService Service { get; }
    public AnswerRecorder Receiver { get; private set; } = null!;
    public string Folder { get; }
    readonly bool ownsFolder;

    public DeviceRig(DeviceServiceOptions? options = null, string? folder = null, bool withReceiver = true)
    {
        ownsFolder = folder == null;
        Folder = folder ?? NewFolder();
        Host = new HeadlessHost();
        if (withReceiver) AddReceiver();
        // An interstitial opens as soon as it is asked for, unless a test's options say otherwise (see DeviceGame.Start).
        Service = SimulatedDeviceService.Install(World, options ?? new DeviceServiceOptions { InterstitialDelay = 0 }, Path.Combine(Folder, "data"));
    }

    public static string NewFolder() => Directory.CreateTempSubdirectory("peekshot-device-").FullName;

    public void AddReceiver() => Receiver = World.CreateEntity(QuonSDKCallback.EntityName).AddComponent<AnswerRecorder>();

    public List<(int Type, string Msg)> Answers => Receiver.Answers;

    /// <summary>Lets the start-up announcement through and forgets it, so a test sees only its own answers.</summary>
    public DeviceRig Started()
    {
        Assert.True(Host.RunUntil(() => Answers.Count > 0, 600));
        Answers.Clear();
        return this;
    }

    public void Send(int code, string payload = "") => Service.ReciveMessageFromTrellum(code, payload);

    /// <summary>A press and release at a canvas point, as a finger would.</summary>
    public void Tap(Vector2 point)
    {
        World.Input.SetPointer(true, point);
        Host.Step();
        World.Input.SetPointer(false, point);
        Host.Step();
    }

    public void TapCentreOf(UiRect element) => Tap(element.Bounds.Center);

    public void Dispose()
    {
        Host.Dispose();
        if (ownsFolder) try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
