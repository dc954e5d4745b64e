using Tabrin.Lua;

namespace Tabrin.Client;

// Windows of the shop that the scripts open and close by id; their logic is the scripts'.

/// <summary>Window 12.</summary>
public class UIShop : UIFace { }

/// <summary>Window 36.</summary>
public class UILimitShop : UIFace { }

/// <summary>Window 37.</summary>
public class UIShopRecord : UIFace { }

/// <summary>Window 40.</summary>
public class UIExchangeHint : UIFace { }

/// <summary>Kept for the shop's set of managers; it holds nothing and the scripts do not see it.</summary>
[LuaHide]
public class MgrShopRecord : ISingleton<MgrShopRecord> { }
