#!/usr/bin/env bash
# Installs a published linux-x64 build for the current user, like a desktop application: the game under
# $XDG_DATA_HOME/kestrova/app, a launcher entry in $XDG_DATA_HOME/applications and its icon in the hicolor theme.
#   bash packaging/linux/install.sh [--from DIR]    (DIR: a published build; default artifacts/publish/linux-x64)
#   bash packaging/linux/install.sh --uninstall
set -euo pipefail
repo="$(cd "$(dirname "$0")/../.." && pwd)"
from="$repo/artifacts/publish/linux-x64"
uninstall=0
while [ $# -gt 0 ]; do
  case "$1" in
    --from) from="${2:?--from needs a directory}"; shift 2 ;;
    --uninstall) uninstall=1; shift ;;
    -h|--help) sed -n '2,5p' "$0"; exit 0 ;;
    *) echo "install.sh: unknown option '$1' (see --help)" >&2; exit 64 ;;
  esac
done

data="${XDG_DATA_HOME:-}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac   # XDG has a relative path ignored
app="$data/kestrova/app"
entry="$data/applications/kestrova.desktop"
icon="$data/icons/hicolor/scalable/apps/kestrova.svg"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
}

if [ "$uninstall" = 1 ]; then
  rm -rf "$app"; rm -f "$entry" "$icon"
  rmdir "$data/kestrova" 2>/dev/null || true    # the game's own records stay if there are any
  refresh
  echo "Kestrova removed from $data"
  exit 0
fi

if [ ! -x "$from/Kestrova.Desktop" ] || [ ! -f "$from/assets/kestrova.svg" ]; then
  echo "install.sh: no published build in $from; make one with: dotnet publish src/Kestrova.Desktop -p:PublishProfile=linux-x64" >&2
  exit 1
fi

mkdir -p "$data/kestrova" "$data/applications" "$(dirname "$icon")"
rm -rf "$app.new"
cp -R "$from" "$app.new"
rm -rf "$app"
mv "$app.new" "$app"
cp "$from/assets/kestrova.svg" "$icon"
exe="$app/Kestrova.Desktop"
cat > "$entry" <<DESKTOP
[Desktop Entry]
Type=Application
Version=1.0
Name=Kestrova
GenericName=Arcade game
Comment=Hold the line round the planet: turn the ship and shoot down the asteroids
Exec="${exe//\"/\\\"}"
Icon=kestrova
Terminal=false
Categories=Game;ArcadeGame;
Keywords=asteroids;arcade;shooter;space;
StartupWMClass=Kestrova
DESKTOP
refresh
echo "Kestrova installed in $app; it is in the applications menu as Kestrova"
