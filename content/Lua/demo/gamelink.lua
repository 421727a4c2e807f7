-- The demo's link to the game server: connects at start, sends a "pb" message every few seconds,
-- shows the echoed reply, the server's pushes and the connection events on two labels, and
-- connects again a few seconds after the server goes away.
local pb = require "pb"

local GameLink = {}

local HELLO_ID = 1   -- demo.Hello, echoed by the development server
local PUSH_ID = 2    -- the server's own pushes: UTF-8 text
local SEND_EVERY = 2
local RETRY_AFTER = 3

local net, statusLabel, replyLabel
local clock, nextSend, retryAt = 0, 0, nil
local connecting = false
local seq = 0

local function show(label, text)
  if not Util.IsNull(label) then label.Text = text end
end

local function status(text)
  show(statusLabel, "游戏服务器 game server · " .. text)
end

local function onConnect(_, result, msg)
  connecting = false
  status("connect " .. result .. " " .. msg)
  if result ~= 0 then retryAt = clock + RETRY_AFTER end
end

local function onClosed(_, result, msg)
  status("closed " .. result .. " " .. msg)
end

local function onMessage(package)
  local id = package.head.protoId
  if id == HELLO_ID then
    local hello = pb.decode("demo.Hello", package.body)
    show(replyLabel, string.format("回声 echo #%d %s: %s", hello.seq, hello.kind, hello.text))
  elseif id == PUSH_ID then
    show(replyLabel, "推送 push: " .. package.body)
  end
end

local function connect()
  connecting = true
  retryAt = nil
  net:Connect()
end

-- Starts the link on the labels under "Canvas"; without a configured game server it only says so.
function GameLink.Start(statusObject, replyObject, host, port)
  statusLabel = statusObject:GetComponent(TextGraphic)
  replyLabel = replyObject:GetComponent(TextGraphic)
  if host == nil or host == "" or port == 0 then
    status("not configured (--game-server HOST:PORT)")
    return
  end
  pb.load(BuiltInResources.Load("Proto/demo", TextAsset).Bytes)
  net = KvTcpNetwork.New(0, 0)
  net:SetHostPort(host, port)
  net.OnConnect = onConnect
  net.OnClosed = onClosed
  net.ReceivePkgHandle = onMessage
  status("connecting to " .. host .. ":" .. port)
  connect()
end

function GameLink.Update(deltaTime)
  if net == nil then return end
  clock = clock + deltaTime
  net:UpdateNetwork()
  if net:IsConnect() then
    if clock >= nextSend then
      seq = seq + 1
      nextSend = clock + SEND_EVERY
      net:SendMessage(HELLO_ID, pb.encode("demo.Hello", {
        seq = seq, text = "潮汐 hello", kind = "CHAT", sent_at = math.floor(clock * 1000), marks = { seq, seq * 2 },
      }))
    end
  elseif not connecting and retryAt == nil then
    -- The server went away: the client only notices that it is no longer connected.
    status("lost, connecting again in " .. RETRY_AFTER .. " s")
    retryAt = clock + RETRY_AFTER
  end
  if retryAt ~= nil and clock >= retryAt then connect() end
end

return GameLink
