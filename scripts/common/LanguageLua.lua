-- Display texts by number. Only the texts the client uses so far are here; an unknown number is logged
-- and gives the empty text.
LanguageLua = LanguageLua or {}

local contents = {
  [3] = "网络错误，请检查网络后重试",
  [51] = "登录信息已失效，请重新登录",
  [101] = "订单失败",
}

local loadingBottom = {
  [0] = "正在加载资源…",
  [1] = "正在连接服务器…",
  [2] = "正在进入游戏…",
}

local hotter = {
  [0] = "正在检查更新",
  [1] = "发现新版本",
  [2] = "正在下载新版本",
  [3] = "下载完成，正在安装",
  [4] = "下载失败，请重试",
  [5] = "已是最新版本",
}

local function pick(tbl, n, what)
  local text = tbl[n]
  if text == nil then
    Log.Warning("LanguageLua." .. what .. ": no text " .. ToText(n))
    return ""
  end
  return text
end

function LanguageLua.GetContent(n) return pick(contents, n, "GetContent") end

function LanguageLua.GetPropName(id, _, default)
  NotImplemented("LanguageLua.GetPropName (prop names)")
  return default
end

function LanguageLua.SetUILoadingBottomText(n) return pick(loadingBottom, n, "SetUILoadingBottomText") end

function LanguageLua.SetUIHotterText(n) return pick(hotter, n, "SetUIHotterText") end

return LanguageLua
