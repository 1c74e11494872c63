-- HTTP: ask the game server for its status. The Player starts the demo server when settings.json names a local one.
local E = host.Vorn.Engine
local http = host.vorn.framework.HttpRequest.Inst
local log = E.EngineLog.Info

local function finished(ok, body, tag, status)
  if ok then
    log(string.format("%s: %d, the server is %s", tag, status, body:match('"server":"([^"]*)"')))
  else
    -- body is then the error key: is_http_error, is_network_error or is_http_request_time_out
    E.EngineLog.Warning(string.format("%s failed: %s (status %d)", tag, body, status))
  end
  E.Application.Quit()
end

-- GET (or "POST" with a JSON text as the third argument); the answer comes in a later frame, or the
-- time-out of 10 seconds calls back with is_http_request_time_out.
http:SendMsg(http.ServerUrl .. "/status", "status", "", "GET", 10, finished)
log("asked " .. http.ServerUrl .. "/status")
