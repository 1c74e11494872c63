-- The daily reward and the coins it pays, kept in the preferences store so that they outlast the run. A day's reward is
-- taken once: plain when the player goes into the dungeon, doubled when a rewarded video was watched for it first.
local P = host.Vorn.Engine.Preferences

local Daily = {}

-- Coins of one day's reward.
Daily.amount = 10

local COINS_KEY = "coins"
local DAY_KEY = "dailyRewardDay"

-- Days are UTC, so a player's day does not move when the clocks change.
function Daily.today()
  return os.date("!%Y-%m-%d")
end

function Daily.coins()
  return P.GetInt(COINS_KEY, 0)
end

-- Whether the reward of `day` is still to be taken.
function Daily.open(day)
  return P.GetString(DAY_KEY, "") ~= day
end

-- Pays `times` the day's reward for `day` and saves at once, so a crash or a kill loses nothing. Returns the coins paid,
-- or nil when that day's reward was taken already.
function Daily.take(day, times)
  if not Daily.open(day) then return nil end
  local paid = Daily.amount * times
  P.SetInt(COINS_KEY, Daily.coins() + paid)
  P.SetString(DAY_KEY, day)
  P.Save()
  return paid
end

return Daily
