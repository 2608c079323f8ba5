#!/usr/bin/env bash
# The game's benchmark route in a window with its services failing, beside a clean run: the embedded services
# (clean), an address that takes connections and never answers (silent), and one where nothing listens
# (refused). Each run starts on a fresh data directory; prints each run's median, p99 and longest frame of
# play (longestFrameMs) and the faulted runs' longest frame against the clean one's, and fails when one is
# more than 50 ms past it. Needs xvfb-run and python3.
# Usage: tools/live-faults-bench.sh [ROUNDS]   (ROUNDS runs of each, taken in turns; 1 by default)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-1}"
dotnet build src/Zephyrunner -c Release -nologo -clp:ErrorsOnly >/dev/null
work=$(mktemp -d)
# A copy of its own (with its content): a build in the checkout while this runs leaves it alone.
cp -r src/Zephyrunner/bin/Release/net10.0 "$work/game"
game="$work/game/zephyrunner.dll"
listener_pid=""
cleanup() { [ -n "$listener_pid" ] && kill "$listener_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

# Accepts every connection and holds it open without a byte in answer.
python3 - "$work/silent.port" <<'PY' &
import socket, sys
s = socket.socket(); s.bind(("127.0.0.1", 0)); s.listen(512)
open(sys.argv[1], "w").write(str(s.getsockname()[1]))
held = []
while True:
    held.append(s.accept()[0])
PY
listener_pid=$!
while [ ! -s "$work/silent.port" ]; do sleep 0.1; done
silent="http://127.0.0.1:$(cat "$work/silent.port")"
refused_port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
refused="http://127.0.0.1:$refused_port"

run() { # NAME ROUND [ARGS...]
  local name=$1 round=$2; shift 2
  mkdir -p "$work/$name-$round"
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --data-dir "$work/$name-$round" --dt 0.0166667 \
    --bench "$work/$name-$round.json" "$@" >"$work/$name-$round.log" 2>&1
}

for round in $(seq 1 "$rounds"); do
  run clean "$round"
  run silent "$round" --services "$silent"
  run refused "$round" --services "$refused"
done

python3 - "$work" "$rounds" <<'PY'
import json, statistics, sys
work, rounds = sys.argv[1], int(sys.argv[2])
longest = {}
for name in ("clean", "silent", "refused"):
    reports = [json.load(open(f"{work}/{name}-{r}.json")) for r in range(1, rounds + 1)]
    each = [r["longestFrameMs"] for r in reports]
    longest[name] = statistics.median(each)
    print(f"{name:8} median {statistics.median(r['frameMsMedian'] for r in reports):6.2f} ms  "
          f"p99 {statistics.median(r['frameMsP99'] for r in reports):6.2f} ms  longest {longest[name]:7.2f} ms  "
          f"({', '.join(f'{s:.1f}' for s in each)})")
late = False
for name in ("silent", "refused"):
    print(f"{name}: longest frame {longest[name] - longest['clean']:+.2f} ms against the clean run's")
    late |= longest[name] - longest["clean"] > 50
if late:
    print("a faulted run's longest frame is more than 50 ms past the clean run's")
    sys.exit(1)
PY
