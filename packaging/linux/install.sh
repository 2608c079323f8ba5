#!/usr/bin/env bash
# Installs Zephyrunner for the current user, like any desktop application: the self-contained build under
# ~/.local/share/zephyrunner-app, a launcher in ~/.local/bin, the desktop entry and the icon named by the
# game's identifier. Run it from a checkout (it publishes first) or pass a published build's directory.
# "install.sh --uninstall" takes it all away again (the player's progress and settings stay).
set -euo pipefail
id=com.Wheelorn.Zephyrunner
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
app="$data/zephyrunner-app"
bin="$HOME/.local/bin"
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$app" "$bin/zephyrunner" "$apps/$id.desktop" "$icons/$id.png"
  echo "Zephyrunner is uninstalled (saved progress stays in $data/zephyrunner)"
  exit 0
fi

build="${1:-}"
if [ -z "$build" ]; then
  build="$here/../../artifacts/publish/linux-x64"
  dotnet publish "$here/../../src/Zephyrunner" -p:PublishProfile=linux-x64 -nologo
fi
[ -x "$build/zephyrunner" ] || { echo "no zephyrunner program in $build" >&2; exit 1; }

mkdir -p "$app" "$bin" "$apps" "$icons"
rm -rf "$app"
cp -r "$build" "$app"
ln -sf "$app/zephyrunner" "$bin/zephyrunner"
"$app/zephyrunner" --write-icon "$icons/$id.png" >/dev/null
sed "s|@EXEC@|$app/zephyrunner|" "$here/$id.desktop" > "$apps/$id.desktop"
command -v update-desktop-database >/dev/null && update-desktop-database "$apps" || true
echo "Zephyrunner $("$app/zephyrunner" --version | cut -d' ' -f2) is installed: find it in your applications menu, or run zephyrunner"
