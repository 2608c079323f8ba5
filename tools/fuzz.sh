#!/usr/bin/env bash
# The fuzz tests of the test command, for longer: SCALE times their cases (10 by default: 100,000 mutated
# catalogues and as many ad answers, 10,000 broken images, 40 cases over loopback), from a fresh seed each
# run unless SEED is given. A failure names its case, its seed and the smallest case CsCheck shrank it to.
#   tools/fuzz.sh [SCALE] [SEED]
set -euo pipefail
cd "$(dirname "$0")/.."
scale=${1:-10}
seed=${2:-random}
dotnet build tests/Zephyrunner.Game.Tests -c Release -nologo -clp:ErrorsOnly
ZEPHYRUNNER_FUZZ_SCALE=$scale ZEPHYRUNNER_FUZZ_SEED=$seed \
  dotnet test tests/Zephyrunner.Game.Tests -c Release --no-build -nologo \
  --filter "FullyQualifiedName~Zephyrunner.Game.Tests.fuzzing" --logger "console;verbosity=normal"
