#!/usr/bin/env bash
# Kills the headless game with SIGKILL at random moments in play and relaunches it, ROUNDS times (1000 is the
# figure we quote), checking after every round that the store parses, keeps every saved value and the start is
# clean. The test command runs 24 rounds of the same test, two data directories at a time; this runs
# four (ZEPHYRUNNER_KILL_CHAINS sets another number). Usage: tools/kill-rounds.sh [ROUNDS] [SEED]
set -euo pipefail
cd "$(dirname "$0")/.."
export ZEPHYRUNNER_KILL_ROUNDS="${1:-1000}"
export ZEPHYRUNNER_KILL_CHAINS="${ZEPHYRUNNER_KILL_CHAINS:-4}"
[ -n "${2:-}" ] && export ZEPHYRUNNER_KILL_SEED="$2"
dotnet build tests/Zephyrunner.Tests -c Release -nologo -clp:ErrorsOnly
dotnet test tests/Zephyrunner.Tests -c Release --no-build -nologo --filter "FullyQualifiedName~GameKillTests" --logger "console;verbosity=detailed"
