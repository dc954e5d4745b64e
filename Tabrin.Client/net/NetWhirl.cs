using Tabrin.Engine.Assets;
using Tabrin.Engine.BuiltIn;
using Tabrin.Engine.Content;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// A waiting window that shows its loading effect only once it has been open longer than
/// <see cref="waitTimeScope"/>: a short wait for the server shows nothing, a long one a spinner.
/// </summary>
public class NetWhirl : UIFace
{
    public static int s_RequestCount;

    public GameObject? m_objEffectLoadIng;
    public float waitTimeScope = 4;
    public float waitTime;
    public bool whirlFlag;
    public float speed = 1;
    public int ctrlFlag = 1;

    public static void Request() => s_RequestCount++;

    public static void Response() { }

    public static void Reset() { }

    protected override void Start()
    {
        var effect = Resources.Load<TemplateAsset>("Effects/ef_loading");
        if (effect == null) return;
        var bg = Global.FindChild(Transform, "Bg");
        var template = ContentLibrary.BuildTemplate(effect.Text, effect.SourceName);
        m_objEffectLoadIng = Instantiate(template, bg != null ? bg.Transform : Transform);
        m_objEffectLoadIng.Name = "ef_loading";
        Destroy(template);
    }

    protected override void Update()
    {
        waitTime += Time.DeltaTime;
        if (whirlFlag || waitTime <= waitTimeScope) return;
        whirlFlag = true;
        Global.FindChild(Transform, "Bg")?.SetActive(true);
        SetSortOrder(10000);
    }
}

/// <summary>A packet holder that nothing builds or reads.</summary>
public class NetPack
{
    public NetPackHead? head;

    public class NetPackHead
    {
        public int errno;
    }

    public class NetPackBody { }
}
