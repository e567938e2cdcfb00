/*
 * Wires test buttons to SDK requests and logs what comes back. Where an answer is expected, the
 * click first puts a static handler in the shared QuonSDKInterface instance, then sends the
 * request through SDKManager; the SDK later hands the answer to that handler. Archive answers are
 * also parsed as JSON, so the stored value can be logged on its own.
 */
using System.Text.Json;
using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Game.ServiceConsole;

/// <summary>Console data, analytics and text-check operations; answers are written to the log.</summary>
public class OtherPanel : Component
{
    /// <summary>Asks for the game data address.</summary>
    public UiButton? getQueryGameDateURL;
    /// <summary>Saves a test archive.</summary>
    public UiButton? setGameArchive;
    /// <summary>Asks for the saved archive.</summary>
    public UiButton? getGameArchive;
    /// <summary>Sends one analytics event.</summary>
    public UiButton? UmCustomEvent;
    /// <summary>Sends an analytics event with a value.</summary>
    public UiButton? UmCustomEvents;
    /// <summary>Asks whether a text holds blocked words.</summary>
    public UiButton? getBlockedWords;
    /// <summary>Clears the saved archive.</summary>
    public UiButton? clearGameArchive;
    /// <summary>Asks for the channel value.</summary>
    public UiButton? requestChannelValue;

    protected override void OnStart()
    {
        // Each button is optional: one left unassigned is skipped by the null check and the others
        // are still wired.
        getQueryGameDateURL?.AddListener(() =>
        {
            // Set before the request goes out, so an answer that arrives during the call already
            // finds its handler.
            QuonSDKInterface.Instance.OnResourceResult = AddressResult;
            SDKManager.Instance.QueryGameDate("1.0.1");
        });
        setGameArchive?.AddListener(() =>
        {
            // Saving, reading and clearing share this one callback and handler, so the log lines
            // do not tell which of the three was answered.
            QuonSDKInterface.Instance.OnGameArchiveResult = ArchiveResult;
            SDKManager.Instance.setGameArchive("1", "存档的游戏数据/Game data to be archived");
        });
        getGameArchive?.AddListener(() =>
        {
            QuonSDKInterface.Instance.OnGameArchiveResult = ArchiveResult;
            SDKManager.Instance.getGameArchive("1");
        });
        clearGameArchive?.AddListener(() =>
        {
            QuonSDKInterface.Instance.OnGameArchiveResult = ArchiveResult;
            SDKManager.Instance.ClearGameArchive("1");
        });
        UmCustomEvent?.AddListener(() => SDKManager.Instance.UmCustomEvent("CustomEvent"));
        UmCustomEvents?.AddListener(() => SDKManager.Instance.UmCustomEvents("Coin", "100"));
        getBlockedWords?.AddListener(() =>
        {
            QuonSDKInterface.Instance.OnBlockedWordsResult = BlockedWordsResult;
            SDKManager.Instance.getBlockedWords("sb");
        });
        requestChannelValue?.AddListener(() => SDKManager.Instance.requestChannelValue());
    }

    internal static void AddressResult(string msg)
    {
        ServiceLog.Info("url地址：" + msg);
        ServiceLog.Info("URL address:：" + msg);
    }

    internal static void ArchiveResult(string msg)
    {
        ServiceLog.Info("游戏数据" + msg);
        ServiceLog.Info("Game data" + msg);
        // An answer without a readable value stops here, with only its raw text logged.
        if (!TryArchiveValue(msg, out var value)) return;
        ServiceLog.Info("存档数据" + value);
        ServiceLog.Info("archived data" + value);
    }

    /// <summary>The "gameArchive" value of a JSON object answer, in its text form.</summary>
    internal static bool TryArchiveValue(string? msg, out string value)
    {
        value = "";
        if (string.IsNullOrEmpty(msg)) return false;
        try
        {
            using var doc = JsonDocument.Parse(msg);
            // TryGetProperty throws on anything but an object, so an array or a bare number is
            // turned away first.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            if (!doc.RootElement.TryGetProperty("gameArchive", out var v)) return false;
            // A string loses its quotes and escapes, while other kinds keep their JSON text:
            // {"gameArchive":5} gives 5, and a JSON null gives the word null, still with true.
            value = v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText();
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            // Malformed JSON counts as no value, and value is still the empty string set at the
            // top.
            return false;
        }
    }

    internal static void BlockedWordsResult(bool reqSuccess, bool isContain)
    {
        // Both flags are logged as they come, so isContain appears even when reqSuccess is false.
        ServiceLog.Info("查询是否成功：" + reqSuccess + "      是否包括敏感词：" + isContain);
        ServiceLog.Info("Query results：" + reqSuccess + "      Include sensitive words：" + isContain);
    }
}
