using BenchmarkDotNet.Running;

namespace Handful.RenderBench;

public static class Program
{
    // DISPLAY=:N dotnet run -c Release --project bench/render -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
