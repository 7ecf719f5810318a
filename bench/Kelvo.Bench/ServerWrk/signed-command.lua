-- wrk script: posts one signed, form-encoded XML command of the learning server.
-- KELVO_COMMANDS holds one learner per wrk thread, separated by spaces, each "UID,SIGNATUREHEADER" signed over
-- the body this script sends; COMMAND names the command. ServerWrk.cs fills both in, e.g.
--   KELVO_COMMANDS="123456789012,1766750000000.ab12…" COMMAND=startLearn wrk -t4 -c16 -d10s --latency -s signed-command.lua URL
local learners = {}
for entry in (os.getenv("KELVO_COMMANDS") or ""):gmatch("%S+") do
  local uid, signature = entry:match("([^,]+),(.+)")
  learners[#learners + 1] = { uid = uid, signature = signature }
end
local command = os.getenv("COMMAND") or "Login"
local threads = {}

local function body_of(uid)
  local xml
  if command == "Login" then
    xml = "<root name=\"Login\"><Uid>" .. uid .. "</Uid></root>"
  else
    xml = "<root name=\"" .. command .. "\"><Uid>" .. uid .. "</Uid><Tag></Tag></root>"
  end
  return (xml:gsub("[^%w%-_%.~]", function(c) return string.format("%%%02X", string.byte(c)) end))
end

function setup(thread)
  threads[#threads + 1] = thread
  thread:set("learner", (#threads - 1) % #learners + 1)
end

function init(args)
  local chosen = learners[learner or 1]
  wrk.method = "POST"
  wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
  wrk.headers["Kelvo-Signature"] = chosen.signature
  wrk.body = body_of(chosen.uid)
end

failed = 0
function response(status, headers, body)
  if status ~= 200 or not body:find("<Success>1</Success>", 1, true) then
    failed = failed + 1
  end
end

function done(summary, latency, requests)
  local total = summary.errors.connect + summary.errors.read + summary.errors.write + summary.errors.timeout
  for _, thread in ipairs(threads) do
    total = total + (thread:get("failed") or 0)
  end
  io.write(string.format("failures: %d\n", total))
end
