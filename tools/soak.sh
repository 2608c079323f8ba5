#!/usr/bin/env bash
# Plays the benchmark route over and over for MINUTES minutes of play (30 by default), headless, with the embedded
# services, ads and cross-promotion on, and prints the managed heap, process memory and collections of every
# minute; fails on an allocation or a collection in a steady frame, managed-heap growth of 5 % from minute 5, or
# an unexpected error line. The test command plays 12 minutes of the same test. Usage: tools/soak.sh [MINUTES]
set -euo pipefail
cd "$(dirname "$0")/.."
export ZEPHYRUNNER_SOAK_MINUTES="${1:-30}"
dotnet build tests/Zephyrunner.Tests -c Release -nologo -clp:ErrorsOnly
dotnet test tests/Zephyrunner.Tests -c Release --no-build -nologo --filter "FullyQualifiedName~SoakTests" --logger "console;verbosity=detailed"
