using System.Reflection;
using BenchmarkDotNet.Attributes;
using Rokabi.Benchmarks;

namespace Rokabi.Game.Tests.Benchmarks;

/// <summary>
/// Every benchmark runs once, at its smallest size, as BenchmarkDotNet would run one invocation of it: its
/// parameters set, its setups and cleanups around it. Nothing is timed; a benchmark that no longer builds its
/// scene, reaches its moment or finishes fails here rather than in the next measuring session.
/// </summary>
public sealed class BenchmarkSmokeTests
{
    public static TheoryData<string, string> Benchmarks()
    {
        var cases = new TheoryData<string, string>();
        foreach (var type in typeof(MatchBenchmarks).Assembly.GetTypes().OrderBy(t => t.Name, StringComparer.Ordinal))
            foreach (var method in type.GetMethods().Where(m => m.IsDefined(typeof(BenchmarkAttribute))))
                cases.Add(type.Name, method.Name);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Benchmarks))]
    public void A_benchmark_runs_once_at_its_smallest_size(string type, string benchmark)
    {
        var benchmarkType = typeof(MatchBenchmarks).Assembly.GetTypes().Single(t => t.Name == type);
        var instance = Activator.CreateInstance(benchmarkType)!;
        SetSmallestParameters(instance);
        Run<GlobalSetupAttribute>(instance, benchmark);
        Run<IterationSetupAttribute>(instance, benchmark);
        benchmarkType.GetMethod(benchmark)!.Invoke(instance, null);
        Run<IterationCleanupAttribute>(instance, benchmark);
        Run<GlobalCleanupAttribute>(instance, benchmark);
    }

    // The first of each [Params] list is the smallest; any other way of sizing a benchmark needs handling here.
    private static void SetSmallestParameters(object instance)
    {
        foreach (var member in instance.GetType().GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            if (member.IsDefined(typeof(ParamsSourceAttribute)) || member.IsDefined(typeof(ParamsAllValuesAttribute)))
                throw new NotSupportedException($"{member.Name}: only [Params] lists are run here");
            if (member.GetCustomAttribute<ParamsAttribute>() is not { } sizes) continue;
            if (member is FieldInfo field) field.SetValue(instance, sizes.Values[0]);
            else ((PropertyInfo)member).SetValue(instance, sizes.Values[0]);
        }
        if (instance.GetType().GetMethods().Any(m => m.IsDefined(typeof(ArgumentsAttribute)) || m.IsDefined(typeof(ArgumentsSourceAttribute))))
            throw new NotSupportedException($"{instance.GetType().Name}: benchmarks with arguments are not run here");
    }

    private static void Run<TStep>(object instance, string benchmark) where TStep : TargetedAttribute
    {
        foreach (var method in instance.GetType().GetMethods())
        {
            if (method.GetCustomAttribute<TStep>() is { } step && (step.Targets.Length == 0 || step.Targets.Contains(benchmark)))
                method.Invoke(instance, null);
        }
    }
}
