-- The scripts' own life cycle as the host sees it.
MyLua = MyLua or {}

function MyLua.Main()
  NotImplemented("MyLua.Main")
end

function MyLua.OnDestroy()
  print("MyLua.OnDestroy")
end

return MyLua
