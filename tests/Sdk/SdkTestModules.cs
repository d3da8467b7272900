using QamSDK.Base;
using QamSDK.Tools;

// Channel modules for the core's tests, each under the full name the core derives from its configured name.

namespace QamSDK.Modules.TestA
{
    public sealed class TestA : QamSdkModule
    {
        protected override void OnInitModule() { }
        public override Type? getAdvMainType() => typeof(Tests.SdkLibrary.TestAdvModule);
    }
}

namespace QamSDK.Modules.TestB
{
    public sealed class TestB : QamSdkModule
    {
        protected override void OnInitModule() { }
        public override Type? getAdvMainType() => typeof(string); // not an ad module: ignored
    }
}

namespace QamSDK.Modules.Hold
{
    /// <summary>Ready only when the test says so.</summary>
    public sealed class Hold : QamSdkModule
    {
        public static Hold? last;
        public int onInitCalls;
        protected override void InitSDKModule() => last = this;
        protected override void OnInitModule() => onInitCalls++;
    }
}

namespace QamSDK.Modules.Broken
{
    public sealed class Broken : QamSdkModule
    {
        protected override void InitSDKModule() => throw new InvalidOperationException("no platform");
        protected override void OnInitModule() { }
    }
}

namespace QamSDK.Modules.NotModule
{
    public sealed class NotModule { }
}

namespace QamSDK.Modules.Store
{
    /// <summary>A channel with its own storage: it takes the game's files over.</summary>
    public sealed class Store : QamSdkModule, QamStorageInterface
    {
        public static readonly Dictionary<string, string> files = new();
        protected override void OnInitModule() { }
        public string? hook_getStorage(string key) => null;
        public void hook_setStorage(string key, string data) { }
        public void hook_readFile(string file, Action<string?> action) => action(files.TryGetValue(file, out var t) ? t : null);
        public void hook_writeFile(string file, string data) => files[file] = data;
        public void hook_deleteFile(string file) => files.Remove(file);
    }
}

namespace Tests.SdkLibrary
{
    public sealed class TestAdvModule : QamSDK.Base.Ad.QamAdvBase
    {
        protected override void InitModule() { }
        protected override void OnInitModule() { }
    }

    /// <summary>
    /// The core started through the in-engine transport, as the game's middleware starts it, with a
    /// capturing answer callback. The test modules are registered for the run.
    /// </summary>
    public sealed class CoreRun
    {
        public readonly QamSDK.Bridge.NativeBridge bridge = new();
        public readonly List<string> replies = new();
        public int startedCalls;

        public CoreRun()
        {
            QamModuleRegistry.register<QamSDK.Modules.TestA.TestA>();
            QamModuleRegistry.register<QamSDK.Modules.TestB.TestB>();
            QamModuleRegistry.register<QamSDK.Modules.Hold.Hold>();
            QamModuleRegistry.register<QamSDK.Modules.Broken.Broken>();
            QamModuleRegistry.register<QamSDK.Modules.Store.Store>();
            QamModuleRegistry.register(typeof(QamSDK.Modules.NotModule.NotModule), static () => new QamSDK.Modules.NotModule.NotModule());
        }

        /// <summary>Sets the module list the way the debug start does, in the merged configuration.</summary>
        public CoreRun modules(string list)
        {
            ((System.Text.Json.Nodes.JsonObject)QamConfig.Instance.mergeJsonData!)["s_sdk_module_list"] = list;
            return this;
        }

        public CoreRun init()
        {
            bridge.initSDK(ok =>
            {
                if (!ok) throw new InvalidOperationException("the core never reports false");
                startedCalls++;
            }, replies.Add);
            return this;
        }

        public void send(string cmd, string data = "null") => bridge.request("{\"cmd\":\"" + cmd + "\",\"data\":" + data + "}", null);

        public static string cmdOf(string reply) => (string)System.Text.Json.Nodes.JsonNode.Parse(reply)!["cmd"]!;

        public string[] cmds => replies.Select(cmdOf).ToArray();

        public System.Text.Json.Nodes.JsonNode last(string cmd) =>
            System.Text.Json.Nodes.JsonNode.Parse(replies.Last(r => cmdOf(r) == cmd))!["data"]!;
    }
}
