-- The harbour chat: logs in to the chat service, joins the "world" room, greets it and shows the
-- last line heard there (the harbourmaster bot answers every greeting). The service and the demo
-- account are the built-in text "demoChat" (key=value lines); without it the demo stays off.
local HarbourChat = {}

local line
local settings

local function Show(text)
  if not Util.IsNull(line) then line.Text = "聊天 chat · " .. text end
end

local function ReadSettings(text)
  local values = {}
  for key, value in text:gmatch("([%w_]+)%s*=%s*([^\r\n]*)") do values[key] = value end
  return values
end

function HarbourChat.Start(canvasObject)
  local setting = BuiltInResources.Load("demoChat", TextAsset)
  if setting == nil then return false end
  settings = ReadSettings(setting.Text)

  line = canvasObject.Transform:Find("ChatLine").SceneObject:GetComponent(TextGraphic)
  local im = IMHandler.Instance
  im:SetUserRelatedCycleListener(function(code, json)
    if code == EventId.LoginSuccess then
      Show("已登录 logged in as " .. settings.account)
      im:JoinChannels({ settings.room })
    elseif code == EventId.LoginFailed then
      Show("登录失败 login failed")
    end
  end)
  im:SetChannelListener(function(code, json)
    if code == EventId.JoinRoom then
      im:SendTextMessage(settings.room, 1, "你好，港务长！", "")
    end
  end)
  im:SetReceiveMessageListener(function(code, json)
    if code ~= EventId.ReceiveMessage then return end
    local sender = json:match('"senderId":"(.-)"') or "?"
    local content = json:match('"content":"(.-)"') or ""
    Show(sender .. "：" .. content)
  end)
  Show("连接中 connecting…")
  im:Initial(settings.appKey, settings.appSecret, settings.zone, nil, 0)
  im:Login(settings.account, settings.token)
  return true
end

return HarbourChat
