using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// Base of the managers that need per-frame calls, routines or messages. They all sit on the carrier
/// object "GameSingleton", which survives scene loads and is the address of the platform's messages.
/// </summary>
public class ISingletonComponent<T> : Behaviour where T : Behaviour
{
    // The slots belong to the client state, so a new state starts without the manager and its carrier.
    private static ClientState.ComponentSlot Slot => ClientState.Current.Slot(typeof(T));

    protected static T? s_singleton
    {
        get => (T?)Slot.Instance;
        set => Slot.Instance = value;
    }

    /// <summary>The carrier object as this manager last saw it.</summary>
    protected static GameObject? _sGameObjSigle
    {
        get => Slot.Carrier;
        set => Slot.Carrier = value;
    }

    public static T Instance
    {
        get
        {
            var held = s_singleton;
            if (EngineObject.IsAlive(held)) return held!;

            // Only the main thread may build objects. Worker threads capture the reference on the main
            // thread instead; a read here must not create a second carrier behind the engine's back.
            if (!EngineRuntime.IsMainThread)
            {
                Log.Error($"{typeof(T).Name}.Instance read off the main thread before it exists; nothing created");
                return null!;
            }

            // The managers that come before this one on the carrier first, so that their order (and with it
            // their order within each frame) does not depend on which is read first.
            ClientState.CreatePredecessors(typeof(T));
            held = s_singleton;
            if (EngineObject.IsAlive(held)) return held!;

            var carrier = Siginteon.sing;
            if (!EngineObject.IsAlive(carrier) && !EngineObject.IsAlive(_sGameObjSigle))
            {
                carrier = new GameObject();
                _sGameObjSigle = carrier;
                Siginteon.sing = carrier;
                // The creation handler (Awake) runs inside this add, before the carrier has its name.
                s_singleton = carrier.AddComponent<T>();
                carrier.Name = Siginteon.CarrierName;
                EngineObject.DontDestroyOnLoad(carrier);
            }
            else
            {
                if (!EngineObject.IsAlive(carrier)) carrier = _sGameObjSigle;
                _sGameObjSigle = carrier;
                s_singleton = carrier!.AddComponent<T>();
            }
            return s_singleton!;
        }
    }

    /// <summary>The component as it stands, creating nothing; test it with the alive test.</summary>
    public static T? GetInstanceRef() => s_singleton;

    /// <summary>Destroys the carrier object at once, with every component singleton on it.</summary>
    public static void Destory()
    {
        var held = s_singleton;
        if (!EngineObject.IsAlive(held)) return;
        EngineObject.DestroyImmediate(held!.GameObject);
        s_singleton = null;
    }
}
