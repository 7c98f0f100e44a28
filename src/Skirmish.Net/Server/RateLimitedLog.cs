using System.Text.RegularExpressions;

namespace Skirmish.Net.Server;

/// <summary>
/// Passes the server's lines on, at most a few of one kind per window; the rest of that kind are
/// counted and summarised once the window ends, so a flood cannot fill the disk or hide other lines.
/// Lines are of one kind when they differ only in numbers and quoted texts. Single-threaded, as the server is.
/// </summary>
internal sealed partial class RateLimitedLog(IServerLog inner, Func<double> clock, int linesPerWindow, double windowSeconds) : IServerLog
{
    /// <summary>Beyond this many kinds in one window, new kinds share one account.</summary>
    private const int MaxKinds = 256;
    private const string OtherKind = "\0other";

    private sealed class Account
    {
        public double WindowStart;
        public int Written;
        public int Suppressed;
        public bool IsWarning;
        public string LastSuppressed = "";
    }

    private readonly Dictionary<string, Account> accounts = new(StringComparer.Ordinal);

    /// <inheritdoc/>
    public void Info(string message) => Write(message, warning: false);

    /// <inheritdoc/>
    public void Warning(string message) => Write(message, warning: true);

    private void Write(string message, bool warning)
    {
        double now = clock();
        string kind = KindOf(message, warning);
        if (!accounts.TryGetValue(kind, out var account))
        {
            if (accounts.Count >= MaxKinds) Flush();
            if (accounts.Count >= MaxKinds) kind = OtherKind;
            if (!accounts.TryGetValue(kind, out account))
            {
                account = new Account { WindowStart = now, IsWarning = warning };
                accounts[kind] = account;
            }
        }
        if (now - account.WindowStart >= windowSeconds)
        {
            Summarise(account);
            account.WindowStart = now;
            account.Written = 0;
        }
        if (account.Written < linesPerWindow)
        {
            account.Written++;
            Pass(message, warning);
            return;
        }
        account.Suppressed++;
        account.LastSuppressed = message;
        account.IsWarning = warning;
    }

    /// <summary>Writes the summaries of windows that have ended and forgets kinds that went quiet.</summary>
    public void Flush()
    {
        double now = clock();
        List<string>? quiet = null;
        foreach (var (kind, account) in accounts)
        {
            if (now - account.WindowStart < windowSeconds) continue;
            Summarise(account);
            (quiet ??= []).Add(kind);
        }
        if (quiet != null)
            foreach (var kind in quiet) accounts.Remove(kind);
    }

    private void Summarise(Account account)
    {
        if (account.Suppressed == 0) return;
        Pass($"… and {account.Suppressed} more in the last {windowSeconds:0.#} s, the last: {account.LastSuppressed}", account.IsWarning);
        account.Suppressed = 0;
    }

    private void Pass(string message, bool warning)
    {
        if (warning) inner.Warning(message);
        else inner.Info(message);
    }

    private static string KindOf(string message, bool warning) =>
        (warning ? "w " : "i ") + Digits().Replace(Quoted().Replace(message, "\"\""), "");

    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex Quoted();

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();
}
