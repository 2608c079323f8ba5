#!/usr/bin/env bash
# Runs every test: installs what the window tests need (a virtual X server, Mesa, fonts, a window manager) when it is
# missing, builds the solution, checks its formatting and style (.editorconfig) and runs all test projects.
set -euo pipefail
cd "$(dirname "$0")"

missing=()
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb xauth)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || missing+=(fonts-dejavu-core)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || missing+=(libgl1-mesa-dri libglx-mesa0)
dpkg -s libasound2 >/dev/null 2>&1 || missing+=(libasound2)
# The window-manager test: a real window manager, xdotool to work it, and xmessage for a second window.
command -v openbox >/dev/null 2>&1 || missing+=(openbox)
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
command -v xmessage >/dev/null 2>&1 || missing+=(x11-utils)
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing test dependencies: ${missing[*]}"
  sudo_cmd=()
  [ "$(id -u)" -eq 0 ] || sudo_cmd=(sudo)
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

dotnet build Zephyrunner.sln -c Release -nologo -clp:ErrorsOnly
if ! dotnet format Zephyrunner.sln --verify-no-changes --no-restore; then
  echo "Formatting or style differs from .editorconfig: run 'dotnet format' and commit the result." >&2
  exit 1
fi
log=$(mktemp)
status=0
dotnet test Zephyrunner.sln -c Release --no-build -nologo 2>&1 | tee "$log" || status=$?

# One closing line for the whole run, summed over the test assemblies.
awk '/(Passed|Failed)!/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") { gsub(",", "", $(i+1)); f += $(i+1) }
         if ($i == "Passed:") { gsub(",", "", $(i+1)); p += $(i+1) }
         if ($i == "Skipped:") { gsub(",", "", $(i+1)); s += $(i+1) }
       }
     }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit $status
