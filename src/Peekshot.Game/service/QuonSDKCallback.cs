using System.Globalization;
using System.Text.Json;
using Peekshot.Engine;

namespace QuonSDK;

/// <summary>
/// The answer receiver on the entity "VellReceive": decodes the Android side's JSON answers and calls the
/// callback slot of each, and keeps the logged-in flag. The iOS bridge uses its slot callers too.
/// </summary>
public class QuonSDKCallback : Component
{
    /// <summary>The entity and operation the host activity posts every answer to.</summary>
    public const string EntityName = "VellReceive";
    public const string Operation = nameof(recieveMessageFromAndroid);

    internal const string InitSuccessLine = "Trellum InitSDKSuccessful ================================= KWOSDK =============================== 调用成功";
    internal const string InitFailLine = "Trellum InitSDKFail ================================= KWOSDK =============================== 调用失败";
    internal const string LoginSuccessLine = "Trellum LoginSuccess=================================KWOSDK===============================调用成功";
    internal const string LoginFailLine = "Trellum LoginFail====================================KWOSDK===============================调用失败";

    static QuonSDKCallback? _instance;
    static readonly object _lock = new();

    /// <summary>True while a player is logged in.</summary>
    public bool IsLogin;

    /// <summary>The receiver, found by name or created (and kept across scenes) on first use.</summary>
    public static QuonSDKCallback InitCallback()
    {
        lock (_lock)
        {
            if (!_instance.IsAlive())
            {
                var world = World.Current;
                var existing = world.Find(EntityName);
                if (existing != null)
                {
                    // An authored receiver entity without the component still has to answer.
                    _instance = existing.GetComponent<QuonSDKCallback>() ?? existing.AddComponent<QuonSDKCallback>();
                }
                else
                {
                    var e = world.CreateEntity(EntityName);
                    _instance = e.AddComponent<QuonSDKCallback>();
                    world.KeepAcrossScenes(e);
                }
            }
            return _instance!;
        }
    }

    internal static void Forget()
    {
        lock (_lock) _instance = null;
    }

    /// <summary>Entry point of the Android side's answers. A text that does not decode is dropped; nothing escapes.</summary>
    public void recieveMessageFromAndroid(string data)
    {
        if (!TryDecode(data, out int code, out string msg, out string reason))
        {
            Log.Error("Service answer dropped: " + reason);
            return;
        }
        try
        {
            Dowork(code, msg);
        }
        catch (Exception ex)
        {
            // A failing handler must not stop the next answer from arriving.
            Log.Error($"Service answer {code} failed in its handler: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>Reads {"type": code, "msg": text}; "type" may be a number or a string holding a decimal integer.</summary>
    internal static bool TryDecode(string? data, out int code, out string msg, out string reason)
    {
        code = 0;
        msg = "";
        reason = "";
        if (data == null) { reason = "no text"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(data);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { reason = "not a JSON object"; return false; }
            if (!root.TryGetProperty("type", out var type)) { reason = "no \"type\""; return false; }
            string typeText = type.ValueKind switch
            {
                JsonValueKind.Number => type.GetRawText(),
                JsonValueKind.String => type.GetString() ?? "",
                _ => "",
            };
            if (!int.TryParse(typeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out code))
            {
                reason = "\"type\" is not a 32-bit integer";
                return false;
            }
            if (!root.TryGetProperty("msg", out var m) || m.ValueKind == JsonValueKind.Null) { reason = "no \"msg\""; return false; }
            msg = m.ValueKind == JsonValueKind.String ? m.GetString() ?? "" : m.GetRawText();
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            reason = $"not JSON ({data.Length} characters)";
            return false;
        }
    }

    /// <summary>Acts on one decoded answer; unknown codes do nothing.</summary>
    public void Dowork(int Type, string msg)
    {
        switch (Type)
        {
            case FromAndroid.InitSDKSuccessful:
                Log.Info(InitSuccessLine);
                OnInitSDKSuccessful();
                break;
            case FromAndroid.InitSDKFail:
                Log.Info(InitFailLine);
                OnInitSDKFail();
                break;
            case FromAndroid.LoginSuccess:
                Log.Info(LoginSuccessLine);
                // The handler runs first, so it still sees the previous id.
                OnLoginSuccess();
                SDKManager.Instance.uid = msg;
                Log.Info("uid为" + msg);
                break;
            case FromAndroid.LoginFail:
                Log.Info(LoginFailLine);
                OnLoginFail();
                break;
            case FromAndroid.onResult:
                OnRewardVideo(msg);
                break;
            case FromAndroid.onResourceResult:
                OnResourceResult(msg);
                break;
            case FromAndroid.LogOut:
                OnLoginOut();
                break;
            case FromAndroid.onSwitchAccount:
                OnSwitchAccount();
                break;
            case FromAndroid.GameArchive:
                OnGameArchiveResult(msg);
                break;
            case FromAndroid.OnSelectResult:
                if (TryReadBlockedWords(msg, out bool ok, out bool contains)) OnBlockedWordsResult(ok, contains);
                else Log.Error("Service answer dropped: blocked-words result is not two booleans");
                break;
        }
    }

    /// <summary>"true_false": two boolean words joined by "_", any letter case, white space allowed; later words ignored.</summary>
    internal static bool TryReadBlockedWords(string msg, out bool reqSuccess, out bool isContain)
    {
        reqSuccess = isContain = false;
        var words = (msg ?? "").Split('_');
        return words.Length >= 2 && TryWord(words[0], out reqSuccess) && TryWord(words[1], out isContain);
    }

    static bool TryWord(string word, out bool value)
    {
        var w = word.Trim();
        if (w.Equals("true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        value = false;
        return w.Equals("false", StringComparison.OrdinalIgnoreCase);
    }

    static QuonSDKInterface Slots => QuonSDKInterface.Instance;

    public void OnInitSDKSuccessful() => Slots.OnInitSDKSuccessful?.Invoke();
    public void OnInitSDKFail() => Slots.OnInitSDKFail?.Invoke();

    public void OnLoginSuccess()
    {
        var slot = Slots.OnLoginSuccess;
        if (slot == null) return;
        slot();
        IsLogin = true;
    }

    public void OnLoginFail() => Slots.OnLoginFail?.Invoke();
    public void OnLoginOut() => Slots.OnLoginOut?.Invoke();
    public void OnSwitchAccount() => Slots.OnSwitchAccount?.Invoke();
    public void OnRewardVideo(string code) => Slots.OnRewardVideo?.Invoke(code);
    public void OnResourceResult(string msg) => Slots.OnResourceResult?.Invoke(msg);
    public void OnGameArchiveResult(string msg) => Slots.OnGameArchiveResult?.Invoke(msg);
    public void OnBlockedWordsResult(bool reqSuccess, bool isContain) => Slots.OnBlockedWordsResult?.Invoke(reqSuccess, isContain);
}
