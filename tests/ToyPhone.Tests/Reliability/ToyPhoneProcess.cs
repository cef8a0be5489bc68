using System.Diagnostics;

namespace ToyPhone.Tests.Reliability;

/// <summary>What a run of the toyphone command left behind.</summary>
public sealed record RunResult(int Code, string Output, string Errors)
{
    /// <summary>How many times a text appears on standard error.</summary>
    public int Count(string text)
    {
        var count = 0;
        for (var at = Errors.IndexOf(text, StringComparison.Ordinal); at >= 0; at = Errors.IndexOf(text, at + text.Length, StringComparison.Ordinal))
        {
            count++;
        }
        return count;
    }

    /// <summary>Nothing escaped as an unhandled exception: no stack trace, no abort.</summary>
    public void AssertNoCrash()
    {
        Assert.DoesNotContain("Unhandled exception", Errors);
        Assert.DoesNotContain("   at ", Errors);
        Assert.NotEqual(134, Code);
    }

    public override string ToString() => $"exit {Code}\n{Errors}";
}

/// <summary>The real toyphone command, started as its own process as a user or a script would.</summary>
public sealed class ToyPhoneProcess : IDisposable
{
    public static readonly string Program = Path.Combine(AppContext.BaseDirectory, "toyphone.dll");
    private readonly Process _process;
    private readonly Task<string> _output;
    private readonly Task<string> _errors;

    /// <summary>The user and group id of "nobody", who owns nothing of the test's.</summary>
    public const string Nobody = "65534";

    /// <param name="asUser">Run as this user and group id (through setpriv), to meet files the game may not read.</param>
    private ToyPhoneProcess(IEnumerable<string> args, string? asUser, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(asUser == null ? "dotnet" : "setpriv")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (asUser != null)
        {
            foreach (var a in new[] { $"--reuid={asUser}", $"--regid={asUser}", "--clear-groups", "--reset-env", "dotnet" })
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["DOTNET_CLI_HOME"] = "/tmp";
            start.Environment["HOME"] = "/tmp";
        }
        start.ArgumentList.Add(Program);
        var given = args.ToList();
        foreach (var a in given)
        {
            start.ArgumentList.Add(a);
        }
        // These runs play the game's own rules: the toddler lock is off unless a test says otherwise.
        if (given.Contains("--headless") && !given.Contains("--lock"))
        {
            start.ArgumentList.Add("--lock");
            start.ArgumentList.Add("off");
        }
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        _process = Process.Start(start)!;
        _process.StandardInput.Close();
        _output = _process.StandardOutput.ReadToEndAsync();
        _errors = _process.StandardError.ReadToEndAsync();
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    public static ToyPhoneProcess Start(params string[] args) => new(args, null);

    public static ToyPhoneProcess StartAs(string user, params string[] args) => new(args, user);

    public static ToyPhoneProcess StartWith(IReadOnlyDictionary<string, string> environment, params string[] args) => new(args, null, environment);

    /// <summary>Runs the command to its end (two minutes at most).</summary>
    public static RunResult Run(params string[] args)
    {
        using var p = Start(args);
        return p.WaitForEnd();
    }

    public static RunResult RunWith(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        using var p = StartWith(environment, args);
        return p.WaitForEnd();
    }

    public static RunResult RunAs(string user, params string[] args)
    {
        using var p = StartAs(user, args);
        return p.WaitForEnd();
    }

    public RunResult WaitForEnd(int seconds = 120)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            Assert.Fail($"toyphone ran longer than {seconds} s; standard error so far:\n{_errors.Result}");
        }
        return new RunResult(_process.ExitCode, _output.Result, _errors.Result);
    }

    /// <summary>Sends a signal by name (TERM, INT), as the system or a terminal would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", name, _process.Id.ToString() }, UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}
