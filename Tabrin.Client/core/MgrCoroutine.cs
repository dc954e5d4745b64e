using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>Hosts the long routines of every subsystem so that a scene switch does not stop them.</summary>
public class MgrCoroutine : ISingletonComponent<MgrCoroutine>
{
    protected override void Start() => DontDestroyOnLoad(GameObject);
}

/// <summary>Read once per table entry so that its component is on the carrier; it has no work of its own.</summary>
public class JoinCacheSomeThing : ISingletonComponent<JoinCacheSomeThing>
{
    public void JoinChache() { }
}
