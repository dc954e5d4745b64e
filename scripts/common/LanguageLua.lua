-- Display texts by number. Only the texts the client uses so far are here; an unknown number is logged
-- and gives the empty text.
LanguageLua = LanguageLua or {}

local contents = {
  [3] = "网络错误，请检查网络后重试",
  [51] = "登录信息已失效，请重新登录",
  -- The login stage.
  [1] = "该账号不存在，请先注册",
  [2] = "手机号码格式不正确",
  [4] = "验证码错误或已过期",
  [5] = "验证码已发送，请注意查收短信",
  [6] = "请输入正确的手机号码",
  [7] = "该手机号码已注册，请直接登录",
  [8] = "注册成功！点击确定进入游戏",
  [9] = "密码已重置，请使用新密码登录",
  [10] = "账号或密码错误",
  [106] = "手机号码有误，验证码发送失败",
  [74] = "VIP等级不足，无法进入该房间",
  [85] = "炮台倍数需达到{0}倍才能进入该房间",
  [86] = "金币不足，无法进入该房间",
  [15] = "新版本下载失败，请检查网络后重试",
  [101] = "订单失败",
  [107] = "购买成功！",
  [105] = "霸场第{0}轮奖励",
  [118] = "您的账号已在其他设备登录，请重新登录",
  [119] = "分享成功",
  [120] = "已复制到剪贴板",
  [189] = "为了您的账号安全，请绑定手机号",
  [219] = "银币不足，无法进入该房间",
  -- The shops and the delivery address.
  [31] = "VIP{0}才能购买该道具，是否前往提升VIP等级？",
  [39] = "兑换成功！是否查看兑换记录？",
  [40] = "请先填写正确的收货地址，是否现在填写？",
  [215] = "话费碎片可以在兑换商城兑换以下奖品：",
  [41] = "收货地址保存成功",
  -- The profile, the mobile binding and the rank boards. (15 is the update's and 14 strengthening's; the
  -- nick's blank is 314.)
  [314] = "昵称不能包含空格",
  [16] = "昵称长度应为2到6个汉字或4到12个字母",
  [17] = "红钻不足，无法修改昵称",
  [19] = "绑定成功！快去领取绑定奖励吧",
  [20] = "登录已失效，请重新登录",
  [21] = "验证码错误",
  [22] = "密码错误",
  [88] = "充值榜按累计充值积分排名",
  [89] = "每日0点刷新",
  [90] = "排行规则",
  [91] = "商城规则",
  [92] = "各场次按当日捕获所得金币排名，每日0点刷新并发放奖励\n第1名：限时炮台7天\n第2名：道具礼包\n第3名：5万金币\n第4-5名：红钻\n第6-10名：金币",
  [138] = "充值积分：每充值1元得1积分",
  -- The battle windows: coin and diamond shortage, the world boss's rule.
  [29] = "金币不足，是否前往商城购买金币？",
  [30] = "钻石不足，是否前往商城购买钻石？",
  [97] = "1. 世界BOSS出现后，捕获BOSS获得的金币计入当日积分。\n2. 每日按积分排名发放奖励，前三名奖励最丰厚。\n3. BOSS血量耗尽后，排行奖励翻倍。",
  -- The novice guide's texts.
  [123] = "点击商店，用奖券兑换话费和好礼",
  [159] = "恭喜获得宝箱！回到大厅即可打开查看宝箱里的奖励",
  [160] = "恭喜获得奖券！奖券可以在商店兑换话费和精美礼品",
  [216] = "钻石够啦！点击这里解锁更高倍数的炮台",
  [217] = "完成任务可领取丰厚奖励，点击这里查看任务",
  -- The loading window's base tips.
  [23] = "小提示：炮台倍率越高，捕获奖励越多",
  [24] = "击落金龙可获得丰厚奖励！",
  [25] = "每日签到可领取金币和钻石，连续签到奖励更丰厚",
  [26] = "冰冻技能可让全场鸟群停留片刻",
  [27] = "锁定技能可以瞄准指定的鸟儿",
  [28] = "加入VIP房间，和好友一起畅快对战",
  -- The VIP rooms.
  [175] = "请输入6位数字密码（100000-999999）",
  [176] = "该房间已满，请选择其他房间",
  -- The redeem codes (the local server's refusals) and the redeem window's service line.
  [42] = "兑换码不存在，请检查后重新输入",
  [43] = "兑换活动尚未开始，敬请期待",
  [44] = "您已经兑换过该兑换码",
  [45] = "兑换码已过期",
  [46] = "兑换码已被领完",
  [47] = "尝试次数过多，请1分钟后再试",
  [48] = "兑换码格式不正确，请重新输入",
  [195] = "如有疑问请联系客服（{0}）",
  -- Cannon strengthening: a refusal, the failure with its gems back, the success with the new multiple,
  -- too few stones, and the rule.
  [11] = "强化失败，请稍后再试",
  [12] = "很遗憾，强化失败！返还宝石x{0}",
  [13] = "恭喜！炮台强化成功，最高倍率提升至{0}倍",
  [14] = "强化石不足，无法强化",
  [158] = "1. 每次强化需消耗四种强化石各若干，以及一定数量的钻石。\n2. 普通强化有一定几率失败，失败时返还部分宝石。\n3. 勾选“100%成功”需额外消耗宝石，强化必定成功。\n4. 强化成功后炮台最高倍率提升一级，最高可强化至满级。\n5. 强化石可在商城购买或通过活动获得。",
  -- Welfare: binding an inviter's code.
  [108] = "请输入邀请码",
  [109] = "您已绑定过邀请人，不能重复绑定",
  [110] = "邀请码不存在，请检查后重新输入",
  [111] = "绑定成功！奖励已通过邮件发放，请注意查收",
  [112] = "绑定失败，请稍后再试",
  [124] = "绑定邀请码前需要先绑定手机号，是否现在绑定？",
  -- The mailbox.
  [212] = "选中的邮件中有未领取的附件，删除后将无法领取，确定删除吗？",
  -- The backpack's dialogs. (74 is the VIP rooms' "VIP等级不足" text, which a give refused for today's
  -- limit shows too.)
  [43] = "操作失败，请稍后再试",
  [72] = "该玩家不存在，请检查玩家ID",
  [73] = "道具数量不足",
  [75] = "赠送成功！",
  [76] = "无限制",
}

local loadingBottom = {
  [0] = "正在加载资源…",
  [1] = "正在连接服务器…",
  [2] = "正在进入游戏…",
}

-- The update window's texts: 0 the caption while checking, 1 before the current version, 2 before the
-- package size, 3 after the offered version in the title, 4 the caption while unpacking, 5 while downloading.
local hotter = {
  [0] = "正在检查更新",
  [1] = "当前版本：v",
  [2] = "新版本安装包 ",
  [3] = " 新版本上线啦",
  [4] = "正在解压资源",
  [5] = "正在下载新版本",
}

-- The UI kit demo window's captions (numbers of the demo, not of the game).
local demoTexts = {
  [9001] = "界面工具演示", [9002] = "滑入", [9003] = "淡出", [9004] = "关闭",
  [9005] = "限时活动进行中", [9006] = "新",
}
for n, text in pairs(demoTexts) do contents[n] = text end

local function pick(tbl, n, what)
  local text = tbl[n]
  if text == nil then
    Log.Warning("LanguageLua." .. what .. ": no text " .. ToText(n))
    return ""
  end
  return text
end

function LanguageLua.GetContent(n) return pick(contents, n, "GetContent") end

-- Weapon names by simple id; other props are not named yet.
local weaponNames = {
  [20000] = "新手炮", [20001] = "青铜炮", [20002] = "白银炮", [20003] = "黄金炮", [20004] = "翡翠炮",
  [20005] = "烈焰炮", [20006] = "寒冰炮", [20007] = "雷霆炮", [20008] = "星辰炮", [20009] = "龙魂炮",
  [20010] = "至尊炮",
}

-- Item names (the mailbox's attachments and the backpack).
local propNames = {
  [201] = "冰冻", [202] = "锁定", [211] = "青铜宝箱", [212] = "白银宝箱", [213] = "紫晶宝箱", [214] = "黄金宝箱",
  [215] = "强化石", [216] = "精炼石", [217] = "灵晶石", [218] = "炎晶石", [219] = "宝石", [220] = "房卡",
  [203] = "玫瑰",
}

function LanguageLua.GetPropName(id, _, default)
  local name = weaponNames[id] or propNames[id]
  if name ~= nil then return name end
  -- A timed skin (above 20000000) is named after its weapon, skin id / 1000.
  local weapon = type(id) == "number" and id > 20000000 and weaponNames[math.floor(id / 1000)] or nil
  if weapon ~= nil then return weapon .. "·限时" end
  print("LanguageLua.GetPropName: no name for prop " .. ToText(id))
  return default
end

function LanguageLua.SetUILoadingBottomText(n) return pick(loadingBottom, n, "SetUILoadingBottomText") end

function LanguageLua.SetUIHotterText(n) return pick(hotter, n, "SetUIHotterText") end

return LanguageLua
