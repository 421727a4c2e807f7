-- The harbour notice and the sea-chart download. The notice is fetched over HTTP and shown; the
-- chart is downloaded into the persistent folder under a progress bar, and a dropped connection
-- is resumed from the bytes already held. The endpoints' base URL is the built-in text "demoWeb";
-- without it the demo stays off.
local Placement = require "demo.place"

local Notice = {}

local ChartPath = "downloads/chart.bin"
local MaxConnections = 5
local BarWidth = 640

local noticeText, barFill, barText, download, chartUrl
local connections = 0

local Place = Placement.Rect

local function Label(parent, name, y, height, fontSize)
  local top = Vector2.New(0.5, 1)
  local label = Place(parent, name, top, top, top, Vector2.New(0, y), Vector2.New(1100, height)):AddComponent(TextGraphic)
  label.Font = "FZCYJT"
  label.FontSize = fontSize
  label.Color = Color.New(0.95, 0.95, 0.95, 1)
  return label
end

local function ShowBar(share, text)
  barFill.RectTransform.SizeDelta = Vector2.New(BarWidth * share, 0)
  barText.Text = text
end

local function Connect()
  connections = connections + 1
  download:Download(chartUrl, ChartPath)
end

function Notice.Start(canvasObject)
  local setting = BuiltInResources.Load("demoWeb", TextAsset)
  if setting == nil then return false end
  local baseUrl = setting.Text:match("^%s*(.-)%s*$")

  noticeText = Label(canvasObject, "Notice", -150, 60, 28)
  noticeText.Text = "公告获取中……"
  local top = Vector2.New(0.5, 1)
  local bar = Place(canvasObject, "ChartBar", top, top, top, Vector2.New(0, -240), Vector2.New(BarWidth, 28))
  bar:AddComponent(ImageGraphic).Color = Color.New(0.1, 0.16, 0.22, 1)
  barFill = Place(bar, "Fill", Vector2.New(0, 0), Vector2.New(0, 1), Vector2.New(0, 0.5), Vector2.New(0, 0), Vector2.New(0, 0))
  barFill:AddComponent(ImageGraphic).Color = Color.New(0.2, 0.7, 0.85, 1)
  barText = Label(canvasObject, "ChartText", -280, 40, 22)

  local listener = HttpCallbackItem.New()
  listener.Callback = function(ok, data, text)
    noticeText.Text = ok and text or "公告获取失败"
  end
  HttpHandlerItem.GetInstance(baseUrl .. "api/notice", listener):Get()

  chartUrl = baseUrl .. "chart.bin"
  download = HttpDownLoad.New()
  ShowBar(0, "海图下载中 0%")
  Connect()
  return true
end

function Notice.Update()
  if download == nil or not download.newStat then return end
  download.newStat = false
  local state = download.state
  if state == downLoadState.downloadEvent_progress then
    ShowBar(download.progress / 100, string.format("海图下载中 %d%%（第 %d 次连接）", math.floor(download.progress), connections))
  elseif state == downLoadState.downloadEvent_success then
    ShowBar(1, string.format("海图下载完成（%d 次连接）", connections))
  elseif state == downLoadState.downloadEvent_failed then
    if connections < MaxConnections then
      barText.Text = "连接中断，续传中……"
      Connect()
    else
      barText.Text = "海图下载失败"
    end
  end
end

return Notice
