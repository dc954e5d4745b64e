using Tabrin.Client;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Storage;

namespace Tabrin.Tests.Shared;

/// <summary>The services a test passes to a fresh client state: the engine's platform as it stands, a
/// recording Java side, credentials in memory and default settings unless the test names others.
/// <see cref="Fresh"/> starts from the engine's default platform instead.</summary>
public static class TestServices
{
    public static ClientServices Create(ClientSettings? settings = null, IJavaBridge? java = null, ICredentialStore? credentials = null) =>
        new(AppPlatform.Current, java ?? new RecordingJavaBridge(), credentials ?? new MemoryCredentialStore(), settings ?? new ClientSettings());

    /// <summary>A fresh client state on the engine's default platform (Android, default folders).</summary>
    public static ClientState Fresh() =>
        ClientState.Install(new ClientServices(new DesktopPlatformInfo(new PlatformSettings()), new RecordingJavaBridge(),
            new MemoryCredentialStore(), new ClientSettings()));

    /// <summary>A fresh client state over <see cref="Create"/>'s services.</summary>
    public static ClientState Install(ClientSettings? settings = null, IJavaBridge? java = null, ICredentialStore? credentials = null) =>
        ClientState.Install(Create(settings, java, credentials));
}
