#!/usr/bin/env bash
# The game's benchmark route against the bare city (--scene bare-city: 900 lit boxes in a few meshes, fog, a
# mirrored reflection pass, a few UI rectangles), side by side in a window of the same size: the route at
# --render-scale 1 and 0.5 and the bare city at 1, ROUNDS runs of each taken in turns, each on a fresh data
# directory. Prints each run's median, p95 and p99 (with its draw time, draw calls and the load average when
# it started) and the route-to-bare ratio of the medians at scale 1; fails when the route costs more than
# twice the bare city. REPORTS=DIR keeps every run's report and log there (for slowFrames and the memory
# split); otherwise they go with the run. Needs xvfb-run and python3.
# Usage: [REPORTS=DIR] tools/compare-bare.sh [ROUNDS]   (3 by default)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-3}"
dotnet build src/Zephyrunner -c Release -nologo -clp:ErrorsOnly >/dev/null
work=$(mktemp -d)
keep() { if [ -n "${REPORTS:-}" ]; then mkdir -p "$REPORTS" && cp "$work"/*.json "$work"/*.log "$REPORTS"/ 2>/dev/null || true; fi; }
trap 'keep; rm -rf "$work"' EXIT
# A copy of its own (with its content): a build in the checkout while this runs leaves it alone.
cp -r src/Zephyrunner/bin/Release/net10.0 "$work/game"
game="$work/game/zephyrunner.dll"

run() { # NAME ROUND [ARGS...]
  local name=$1 round=$2; shift 2
  mkdir -p "$work/$name-$round"
  cut -d' ' -f1-3 /proc/loadavg >"$work/$name-$round.load"
  if ! xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --data-dir "$work/$name-$round" --dt 0.0166667 \
      --bench "$work/$name-$round.json" "$@" >"$work/$name-$round.log" 2>&1; then
    echo "$name run $round failed:" >&2
    tail -20 "$work/$name-$round.log" >&2
    exit 1
  fi
}

for round in $(seq 1 "$rounds"); do
  run route-1 "$round" --render-scale 1
  run route-0.5 "$round" --render-scale 0.5
  run bare-1 "$round" --scene bare-city --render-scale 1 --frames 1800
done

python3 - "$work" "$rounds" <<'PY'
import json, statistics, sys
work, rounds = sys.argv[1], int(sys.argv[2])
medians = {}
for name in ("route-1", "route-0.5", "bare-1"):
    medians[name] = []
    for r in range(1, rounds + 1):
        report = json.load(open(f"{work}/{name}-{r}.json"))
        load = open(f"{work}/{name}-{r}.load").read().split()
        medians[name].append(report["frameMsMedian"])
        print(f"{name:9} run {r}: median {report['frameMsMedian']:6.2f} ms  p95 {report['frameMsP95']:6.2f}  "
              f"p99 {report['frameMsP99']:6.2f}  draw {report['drawMsMedian']:5.2f} ms  "
              f"{report['drawCallsMedian']:4.0f} calls  scale {report['renderScaleMedian']:.2f}  "
              f"load {' '.join(load)}")
route, bare = statistics.median(medians["route-1"]), statistics.median(medians["bare-1"])
half = statistics.median(medians["route-0.5"])
ratio = route / bare
print(f"medians of {rounds}: route at 1 {route:.2f} ms, route at 0.5 {half:.2f} ms, bare city at 1 {bare:.2f} ms")
print(f"route / bare at --render-scale 1: {ratio:.2f}x")
if ratio > 2:
    print("the route costs more than twice the bare city")
    sys.exit(1)
PY
