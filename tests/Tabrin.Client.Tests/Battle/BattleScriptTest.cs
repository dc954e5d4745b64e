using Tabrin.Client.Tests.Components;
using Tabrin.Engine.Objects;
using Tabrin.Lua;

namespace Tabrin.Client.Tests.Battle;

/// <summary>
/// A real Lua host with recording battle scripts: "BirdBaseLuaControl" and "BulletBaseLuaControl" make a
/// recording table per component, whose every function writes "name self-first args..." to the journal
/// (self-first is true when the table came first). Functions the case puts into <c>Answers</c> also answer.
/// </summary>
public abstract class BattleScriptTest : LuaComponentTest
{
    private const string Recorders = @"
        local function text(v)
          if type(v) == 'table' then return 'table' end
          return tostring(v)
        end
        Answers = {}
        Made = {}
        function Recorder(kind)
          local t = {}
          setmetatable(t, { __index = function(self, name)
            if Answers[name] == nil and NoRecorder then return nil end
            return function(me, ...)
              local parts = { name, tostring(me == self) }
              for i = 1, select('#', ...) do parts[#parts + 1] = text((select(i, ...))) end
              Journal[#Journal + 1] = table.concat(parts, ' ')
              if Answers[name] ~= nil then return Answers[name](...) end
            end
          end })
          return t
        end
        BirdBaseLuaControl = { Create = function(go, com)
          rec('Create', go.Name, com.GameObject == go)
          local t = Recorder('bird')
          Made[#Made + 1] = t
          return t
        end }
        BulletBaseLuaControl = { Create = function(go, com)
          rec('CreateBullet', go.Name)
          local t = Recorder('bullet')
          Made[#Made + 1] = t
          return t
        end }";

    protected BattleScriptTest() => Host_.State!.DoString(Recorders);

    protected void Lua(string code) => Host_.State!.DoString(code);

    protected object?[]? Eval(string code) => Host_.State!.DoString(code);

    /// <summary>Only the functions in Answers exist on new tables (for the cases without a function).</summary>
    protected void WithoutRecorders() => Lua("NoRecorder = true");

    protected static BirdBase NewBird(string name = "Bird", bool active = true)
    {
        var go = new GameObject(name);
        if (!active) go.SetActive(false);
        return go.AddComponent<BirdBase>();
    }
}
