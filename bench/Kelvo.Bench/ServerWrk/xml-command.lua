-- wrk script: posts one form-encoded XML command of the learning server.
-- KELVO_UID and COMMAND come from the environment, e.g.
--   KELVO_UID=123456789012 COMMAND=startLearn wrk -t4 -c16 -d10s --latency -s xml-command.lua http://127.0.0.1:5080/dorva.ashx
local uid = os.getenv("KELVO_UID")
local command = os.getenv("COMMAND") or "Login"
local xml
if command == "Login" then
  xml = "<root name=\"Login\"><Uid>" .. uid .. "</Uid></root>"
else
  xml = "<root name=\"" .. command .. "\"><Uid>" .. uid .. "</Uid><Tag></Tag></root>"
end
wrk.method = "POST"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
wrk.body = xml:gsub("[^%w%-_%.~]", function(c) return string.format("%%%02X", string.byte(c)) end)

function response(status, headers, body)
  if status ~= 200 or not body:find("<Success>1</Success>", 1, true) then
    wrk.thread:set("failed", (wrk.thread:get("failed") or 0) + 1)
  end
end
