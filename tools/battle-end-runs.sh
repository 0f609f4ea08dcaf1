#!/usr/bin/env bash
# Two headless runs of a player past the tutorial whose current daily quest is "Defeat 30 enemies",
# each printing what storage.json holds afterwards:
#   leave  - start the chapter 0 battle, pause and Leave before anything dies: the kill quest stays 0;
#   quit   - summon for half a minute, win with the debug key W and quit while the end screen is up:
#            the battle's coins are paid (the coins rise above 1,000,000) and chapter 0 is passed.
#   tools/battle-end-runs.sh
# Runs the built program (dotnet build first; APP=PATH runs another build).
set -euo pipefail
cd "$(dirname "$0")/.."
app=${APP:-app/bin/Debug/net10.0/Ardenhold.App}
[ -x "$app" ] || { echo "build first: $app is missing"; exit 2; }
command -v python3 >/dev/null || { echo "python3 is not installed"; exit 2; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# The past-tutorial player with the day's first quest done (so the kill quest is current), today's
# quest refresh already made (so the quests are not drawn again) and the debug keys on.
fixture() {
  python3 - docs/fixtures/past-tutorial.storage.json "$1/storage.json" <<'EOF'
import datetime, json, sys
d = json.load(open(sys.argv[1]))
p = json.loads(d["Ardenhold.PlayerInfo"])
for q in p["dailyQuestes"]:
    q["currentProgress"] = ""
    q["isFinish"] = q["dataId"] == 1
now = datetime.datetime.now(datetime.timezone.utc).replace(tzinfo=None)
p["lastRefreshDailyTimeTick"] = str((now - datetime.datetime(1, 1, 1)) // datetime.timedelta(microseconds=1) * 10)
d["Ardenhold.PlayerInfo"] = json.dumps(p, separators=(",", ":"))
s = json.loads(d["SettingInfo"])
s["isDebugPlayer"] = True
d["SettingInfo"] = json.dumps(s, separators=(",", ":"))
json.dump(d, open(sys.argv[2], "w"))
EOF
}

stored() {
  python3 - "$1/storage.json" <<'EOF'
import json, sys
p = json.loads(json.load(open(sys.argv[1]))["Ardenhold.PlayerInfo"])
kill = next(q for q in p["dailyQuestes"] if q["dataId"] == 2)
passed = next(c for c in p["chapters"] if c["dataId"] == 0)["hasPassed"]
print(f"  kill quest progress {kill['currentProgress'] or '0'!r}, coins {p['currentCoin']}, chapter 0 passed {passed}")
EOF
}

# Battle at 310 (the Battle button), the pause button at 850, Leave at 900.
printf '310 tap 540 1530\n850 tap 990 226\n900 tap 740 1114\n' > "$work/leave.input"
# Battle at 310, the cheapest unit's button every second until frame 2600, W at 3000.
{ echo "310 tap 540 1530"; for f in $(seq 860 60 2600); do echo "$f tap 100 1770"; done; echo "3000 key W"; } > "$work/quit.input"

for run in leave:1400 quit:3100; do
  name=${run%%:*}
  data="$work/$name"
  mkdir -p "$data"
  fixture "$data"
  "$app" --headless --data-dir "$data" --input "$work/$name.input" --frames "${run##*:}" > "$work/$name.log" 2>&1 \
    || { echo "$name: exit $?"; cat "$work/$name.log"; exit 1; }
  echo "$name:"
  stored "$data"
done
