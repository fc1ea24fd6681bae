#!/bin/sh
# Installs Tute for the current user, or removes it with --uninstall:
#   the game in ~/.local/share/tute, the command ~/.local/bin/tute,
#   the menu entry in ~/.local/share/applications, the icons in ~/.local/share/icons.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
bin=$HOME/.local/bin
game=$data/tute
sizes="16 22 24 32 48 64 128 256 512"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$game"
  rm -f "$bin/tute" "$data/applications/tute.desktop"
  for s in $sizes; do rm -f "$data/icons/hicolor/${s}x${s}/apps/tute.png"; done
  refresh
  echo "Tute removed. Your preferences stay in ${XDG_CONFIG_HOME:-$HOME/.config}/tute."
  exit 0
fi
if [ $# -gt 0 ]; then
  echo "usage: $0 [--uninstall]" >&2
  exit 2
fi

[ -x "$here/Tute" ] && [ -d "$here/Assets" ] || { echo "Run this from the unpacked release: Tute or Assets is missing." >&2; exit 1; }
rm -rf "$game.new"
mkdir -p "$game.new" "$bin" "$data/applications"
cp -R "$here/Tute" "$here/libraylib.so" "$here/Assets" "$here/licences" "$here/install.sh" "$game.new/"
rm -rf "$game"
mv "$game.new" "$game"
printf '#!/bin/sh\nexec "%s/Tute" "$@"\n' "$game" >"$bin/tute"
chmod +x "$bin/tute"
sed "s|^Exec=.*|Exec=\"$game/Tute\"|" "$here/tute.desktop" >"$data/applications/tute.desktop"
for s in $sizes; do
  mkdir -p "$data/icons/hicolor/${s}x${s}/apps"
  cp "$here/icons/hicolor/${s}x${s}/apps/tute.png" "$data/icons/hicolor/${s}x${s}/apps/tute.png"
done
refresh
echo "Tute installed: start it from the menu or with 'tute' (~/.local/bin must be on your PATH)."
echo "To remove it: $game/install.sh --uninstall"
