#!/usr/bin/env bash
# Loads a running stand-in server with wrk (Debian package "wrk"): GET / as the ceiling, then Login and startLearn.
# Usage: bench/Kelvo.Bench/ServerWrk/run.sh http://127.0.0.1:5080 [seconds]
# The server must run standalone with the default guest password, e.g.
#   dotnet run -c Release --project src/Kelvo.Server -- --urls http://127.0.0.1:5080 --poem-urls http://127.0.0.1:5081 --data /tmp/kelvo-load
set -euo pipefail
base=${1:-http://127.0.0.1:5080}
seconds=${2:-10}
here=$(cd "$(dirname "$0")" && pwd)
login=$(curl -s -X POST -H 'Content-Type: application/json' -d '{"comefrom":"zb","platform":"pc"}' "$base/api/Account/GetUserName" | sed -E 's/.*"Data":"([^"]+)".*/\1/')
uid=$(curl -s -X POST -H 'Content-Type: application/json' -d "{\"PassPort\":\"$login\",\"Password\":\"246810\",\"platform\":\"android\"}" "$base/api/Account/Login" | sed -E 's/.*"Uid":"([0-9]+)".*/\1/')
echo "== GET / (ceiling)"
wrk -t4 -c16 -d"${seconds}s" --latency "$base/" | grep -E 'Requests/sec|99%|Non-2xx'
for command in Login startLearn; do
  echo "== $command"
  KELVO_UID=$uid COMMAND=$command wrk -t4 -c16 -d"${seconds}s" --latency -s "$here/xml-command.lua" "$base/dorva.ashx" | grep -E 'Requests/sec|99%|Non-2xx'
done
