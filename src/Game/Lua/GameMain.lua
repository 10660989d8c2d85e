-- Entry module of the scripts. The framework requires it once the VM is up and then calls the functions
-- below with colon syntax. This sample logs what it receives and opens a panel of its own.

GameMain = GameMain or {}

local timeScaleTicks = 0

local function say(text)
  Log.Print("GameMain: " .. text)
end

function GameMain:AndroidBackKeyFunc()
  say("back key")
end

function GameMain:TimeScaleTimer()
  timeScaleTicks = timeScaleTicks + 1
  say("time scale timer " .. timeScaleTicks)
end

function GameMain:OnApplicationPause(paused)
  say("application pause " .. tostring(paused))
end

function GameMain:OnApplicationFocusIn()
  say("application focus in")
end

function GameMain:OnApplicationFocusOut()
  say("application focus out")
end

function GameMain:OnLowMemory()
  say("low memory")
end

function GameMain:OnError_DiskFull()
  say("disk full")
end

say("started, package mode " .. GlobalGameSet.GetPackModeStr() .. ", network " .. NativeUtility.GetNetworkInfo())

-- A screen made by the scripts: a packaged panel, its widgets bound by key, a button and a long list.
local PANEL = "Assets/ResourcesAb/UIPrefab/UISampleListPanel.prefab"
local ITEMS = 1000

local function openSamplePanel(op)
  if op.asset == nil then
    say("the sample panel did not load: " .. tostring(op.error))
    return
  end
  local parent = GameObject.Find("UIRootCanvas/SecondCanvas")
  local go = op.asset:Instantiate(parent and parent.transform)
  local ui = {}
  UIPanel.Get(go):BindLua(ui)

  local clicks = 0
  UIEventTrigger.Get(ui.okButton).onClick = function()
    clicks = clicks + 1
    ui.okLabel.text = "Tapped " .. clicks
    say("button tapped " .. clicks)
  end

  local rows = setmetatable({}, { __mode = "k" })
  local list = UIOSACommon.Get(ui.list)
  list.onCreateViewHolderCb = function(holder)
    local row = {}
    UIPanel.Get(holder.root.gameObject):BindLua(row)
    rows[holder] = row
  end
  list.onUpdateViewsHolderCb = function(holder, item)
    rows[holder].label.text = item.luaTbData.name
  end
  local scrolled = false
  list.onScrollPositionChangedCb = function(position)
    ui.title.text = string.format("%d items, %d%% down", ITEMS, math.floor((1 - position) * 100 + 0.5))
    if not scrolled and position < 1 then
      scrolled = true
      say("list scrolled")
    end
  end

  local items = {}
  for i = 1, ITEMS do items[i] = { name = "Item " .. i } end
  list:TransferLuaListDataToOSA(items)
  say("sample panel open with " .. ITEMS .. " items")
end

ResourceManager.Instance:LoadAssetAsync(PANEL, nil, openSamplePanel)

return GameMain
