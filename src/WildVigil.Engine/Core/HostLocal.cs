using System.Runtime.CompilerServices;

namespace WildVigil.Engine;

/// <summary>
/// State that belongs to one host but lives outside it (screen, touches, cameras, interface): made on
/// first use and dropped with the host, so a fresh test host never sees an older host's values.
/// </summary>
internal static class HostLocal<T> where T : class
{
    static readonly ConditionalWeakTable<EngineHost, T> s_table = new();

    // The lookup comes first, and the creating lambda (which captures `create`) lives in its own method:
    // a read of existing state then allocates nothing.
    public static T Get(EngineHost host, Func<EngineHost, T> create) =>
        s_table.TryGetValue(host, out var v) ? v : Create(host, create);

    static T Create(EngineHost host, Func<EngineHost, T> create) => s_table.GetValue(host, h => create(h));

    public static T? Peek(EngineHost host) => s_table.TryGetValue(host, out var v) ? v : null;
}
