-- Entry module of the scripts. The framework requires it once the VM is up and then calls the functions
-- below with colon syntax. This sample logs what it receives.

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

return GameMain
