using Peekshot.Desktop.Window;

namespace Peekshot.Desktop.Tests.Window;

public sealed class NativeHeapTests
{
    // The window's first second drew at half speed while the C heap gave the GL library's frame memory back to the
    // system at every frame: the call that stops it must reach the C library, not fail quietly.
    [Fact]
    public void The_C_heap_takes_the_fixed_thresholds_on_linux()
    {
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.KeepFreedMemory());
    }
}
