using Engine.Backends.Raylib;

namespace Engine.Tests.Backends.Raylib;

public class NativeHeapTests
{
    [Fact]
    public void On_linux_the_c_library_is_found_and_takes_the_fixed_large_block_limit()
    {
        NativeHeap.Configure();
        NativeHeap.Trim();
        // a library name that does not resolve would leave the heap as it was, silently
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.Applied);
    }
}
