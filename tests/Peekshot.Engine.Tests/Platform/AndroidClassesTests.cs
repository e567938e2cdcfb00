using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Platform;

public sealed class AndroidClassesTests
{
    sealed class Host(string name) : IAndroidStandIn
    {
        /// <summary>
        /// Only "name" is handled; for anything else false tells the caller that the host has no
        /// answer.
        /// </summary>
        public bool TryCall(string method, object?[] args, out object? result)
        {
            result = method == "name" ? name : null;
            return method == "name";
        }
    }

    static string? ActivityName()
    {
        using var player = new AndroidJavaClass(AndroidBridge.PlayerClass);
        using var activity = player.GetStatic<AndroidJavaObject>(AndroidBridge.CurrentActivityField);
        return activity?.Call<string>("name");
    }

    [Fact]
    public void A_java_handle_reaches_the_host_of_the_running_world_only()
    {
        using var first = new World();
        first.Platform.Android.InstallDesktop(new Host("first"));
        using var second = new World(); // now the running world: it has no host yet
        Assert.Null(ActivityName());
        Assert.Contains("Android class 'peekshot.engine.PlayerActivity' is not available", second.Log.Texts(LogLevel.Error));

        second.Platform.Android.InstallDesktop(new Host("second"));
        Assert.Equal("second", ActivityName());
        // Switching back needs no new install, since each world keeps its own host.
        first.MakeCurrent();
        Assert.Equal("first", ActivityName());
        Assert.Empty(first.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_cleared_platform_answers_defaults_with_an_error_line()
    {
        using var world = new World();
        world.Platform.Android.InstallDesktop(new Host("host"));
        world.Platform.Android.Clear();
        Assert.Null(ActivityName());
        using var intent = new AndroidJavaObject(AndroidBridge.IntentClass);
        Assert.Null(intent.StandIn);
        // One line for the player class looked up in ActivityName and one for the intent object.
        Assert.Equal(2, world.Log.Texts(LogLevel.Error).Count);
    }
}
