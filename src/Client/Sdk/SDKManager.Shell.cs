using Client.Core;

namespace Client.Sdk;

/// <summary>
/// The scripts' route to the platform SDK, the login service and the backend. This part is the least the backend
/// facade needs (the per-frame pump); the SDK part of the manager replaces it.
/// </summary>
public sealed partial class SDKManager : GameSingleton<SDKManager>
{
    protected override void Update() => UpdateCommonService();
}
