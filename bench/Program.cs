using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--probe")
        {
            int broken = probe(args.Length > 1 ? args[1] : "", args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 20);
            if (broken > 0) Console.WriteLine($"{broken} benchmark(s) could not run");
            Environment.Exit(broken > 0 ? 1 : 0);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// A quick look without the harness: runs the setup of each benchmark whose class or method name
    /// contains the filter, then a number of operations, and prints the bytes and time per operation
    /// (OperationsPerInvoke is applied). For finding what allocates; the figures to quote come from the
    /// harness. A benchmark whose setup or operation throws is named and the others still run; the
    /// count of those is returned.
    /// </summary>
    static int probe(string filter, int ops)
    {
        int broken = 0;
        foreach (var type in typeof(Program).Assembly.GetTypes())
        {
            var methods = type.GetMethods().Where(m => m.GetCustomAttribute<BenchmarkAttribute>() != null).ToList();
            foreach (var m in methods)
            {
                if (filter.Length > 0 && !(type.Name + "." + m.Name).Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
                try { probeOne(type, m, ops); }
                catch (Exception e)
                {
                    broken++;
                    var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                    Console.WriteLine($"{type.Name}.{m.Name}: could not run: {cause.GetType().Name}: {cause.Message}");
                }
            }
        }
        return broken;
    }

    static void probeOne(Type type, MethodInfo m, int ops)
    {
        var inst = Activator.CreateInstance(type)!;
        try
        {
            foreach (var s in type.GetMethods())
            {
                var a = s.GetCustomAttribute<GlobalSetupAttribute>();
                if (a != null && (a.Targets.Length == 0 || a.Targets.Contains(m.Name))) s.Invoke(inst, null);
            }
            int per = m.GetCustomAttribute<BenchmarkAttribute>()!.OperationsPerInvoke;
            for (int i = 0; i < 3; i++) m.Invoke(inst, null);
            using var types = Environment.GetEnvironmentVariable("BENCH_ALLOC_TYPES") == "1" ? new AllocationTypes() : null;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < ops; i++) m.Invoke(inst, null);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{type.Name}.{m.Name}: {bytes / (double)(ops * per):F1} B/op, {sw.Elapsed.TotalMilliseconds * 1000 / (ops * per):F2} us/op");
            types?.print();
        }
        finally
        {
            // a broken setup still gives back its folders
            foreach (var s in type.GetMethods())
                if (s.GetCustomAttribute<GlobalCleanupAttribute>() != null) s.Invoke(inst, null);
        }
    }
}

/// <summary>The runtime's allocation samples (one about every 100 KB) counted by type, for the probe.</summary>
sealed class AllocationTypes : System.Diagnostics.Tracing.EventListener
{
    readonly Dictionary<string, int> _counts = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (_counts) _counts[name] = _counts.GetValueOrDefault(name) + 1;
    }

    public void print()
    {
        lock (_counts)
            foreach (var (name, n) in _counts.OrderByDescending(kv => kv.Value).Take(15)) Console.WriteLine($"  {n,5} {name}");
    }
}
