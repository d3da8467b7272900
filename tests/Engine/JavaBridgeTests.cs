using Engine;
using Xunit;

namespace Tests.EngineLayer;

public class JavaBridgeTests
{
    /// <summary>
    /// Records each call as "method(arg1,arg2)" and answers only "echo", with its first argument;
    /// other methods return null, which lets a test tell a passed-on result from none.
    /// </summary>
    sealed class FakeClass : IJavaClass, IDisposable
    {
        public readonly List<string> calls = new();
        public bool disposed;
        public string? callStatic(string method, string?[] args)
        {
            calls.Add(method + "(" + string.Join(",", args) + ")");
            return method == "echo" ? args[0] : null;
        }
        public void Dispose() => disposed = true;
    }

    [Fact]
    public void a_handle_calls_static_methods_of_the_registered_class_with_text_arguments()
    {
        TestWorld.fresh();
        var fake = new FakeClass();
        JavaBridge.registerClass("com.example.Thing", fake);
        var handle = JavaBridge.findClass("com.example.Thing");
        Assert.NotNull(handle);
        Assert.Null(handle!.callStatic("setReceiver", "Obj", "method"));
        Assert.Equal("hi", handle.callStatic("echo", "hi"));
        Assert.Equal(new[] { "setReceiver(Obj,method)", "echo(hi)" }, fake.calls);
    }

    [Fact]
    public void a_missing_class_gives_no_handle_and_a_released_handle_calls_nothing()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        Assert.Null(JavaBridge.findClass("com.example.Missing"));
        Assert.True(log.contains("com.example.Missing"));

        var fake = new FakeClass();
        JavaBridge.registerClass("com.example.Thing", fake);
        var handle = JavaBridge.findClass("com.example.Thing")!;
        handle.release();
        Assert.True(handle.isReleased);
        Assert.Null(handle.callStatic("echo", "x"));
        // The null above would also come from a call that got through and returned nothing, so the
        // empty list is what proves the fake was not reached.
        Assert.Empty(fake.calls);
    }

    [Fact]
    public void the_registry_belongs_to_one_engine_run()
    {
        TestWorld.fresh();
        var first = new FakeClass();
        var second = new FakeClass();
        JavaBridge.registerClass("com.example.Thing", first);
        JavaBridge.registerClass("com.example.Thing", second);
        // Registering a name again disposes the instance it replaces, and the new one stays live
        // until the next engine run starts.
        Assert.True(first.disposed);
        Assert.False(second.disposed);

        TestWorld.fresh();
        Assert.True(second.disposed);
        Assert.False(JavaBridge.hasClass("com.example.Thing"));
    }
}
