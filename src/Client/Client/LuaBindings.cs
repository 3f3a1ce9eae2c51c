using Client.Lua;

namespace Client.App;

/// <summary>
/// The whole table of what the scripts can reach: the shell's own (<see cref="ShellLuaBindings"/>), then every
/// other subsystem's registrations in order. Nothing else of .NET is reachable from Lua.
/// </summary>
public static class LuaBindings
{
    /// <summary>Registrations added by other subsystems, run after the shell's own.</summary>
    public static List<Action<LuaHost>> Extra => ShellLuaBindings.Extra;

    /// <summary>Adds the other subsystems' registrations the running client makes (once however often it boots).</summary>
    public static void AddClientRegistrations()
    {
        var extra = ShellLuaBindings.Extra;
        lock (extra)
        {
            if (!extra.Contains(Client.Net.NetLuaBindings.Register)) extra.Add(Client.Net.NetLuaBindings.Register);
            if (!extra.Contains(Client.Sdk.SdkLuaBindings.Register)) extra.Add(Client.Sdk.SdkLuaBindings.Register);
            // after the UI widgets' own registrations, whose base classes the toolkit's widgets inherit from
            if (!extra.Contains(Client.Ui.ToolkitLuaBindings.Register)) extra.Add(Client.Ui.ToolkitLuaBindings.Register);
            if (!extra.Contains(Client.Ui.Effects.EffectsLuaBindings.Register)) extra.Add(Client.Ui.Effects.EffectsLuaBindings.Register);
            if (!extra.Contains(Client.Update.UpdateLuaBindings.Register)) extra.Add(Client.Update.UpdateLuaBindings.Register);
            if (!extra.Contains(Client.Sdk.BackendFacadeLuaBindings.Register)) extra.Add(Client.Sdk.BackendFacadeLuaBindings.Register);
            // the game world with its head-up titles
            if (!extra.Contains(Client.World.WorldLuaBindings.Register)) extra.Add(Client.World.WorldLuaBindings.Register);
        }
    }

    /// <summary>The shell's table, then the registrations added so far.</summary>
    public static void Register(LuaHost host) => ShellLuaBindings.Register(host);

    /// <summary>Every request the running client's registrations make, on a host of their own (what gen-lua writes invokers for).</summary>
    public static IReadOnlyList<LuaInvokerCatalog.Entry> InvokerRequests() => LuaInvokerCatalog.Record(() =>
    {
        AddClientRegistrations();
        using var host = new LuaHost();
        Register(host);
    });
}
