using System.Collections;
using Tabrin.Engine.Routines;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>Window 7: a text that closes itself <see cref="LastTime"/> seconds (2 by default) after it was
/// last set; a script may change the wait while it runs.</summary>
public class UIHint3 : UIFace
{
    public float LastTime;
    public Routine? Down;

    public void ChangeText(string content)
    {
        if (Global.FindChild<Text>(Transform, "Text") is { } text) text.Content = content ?? "";
        LastTime = 2;
        if (Down != null) StopCoroutine(Down);
        Down = StartCoroutine(CountDown());
    }

    private IEnumerator CountDown()
    {
        while (LastTime > 0)
        {
            LastTime -= 1;
            yield return new WaitForSeconds(1);
        }
        Down = null;
        ScriptContract.UIManagerLua.Hide(LuaManager.Instance, (int)MgrResource.ResName.UIHint3);
    }
}
