#!/bin/sh
# Installs Tute for the current user, or removes it with --uninstall:
#   the game in ~/.local/share/tute, the command ~/.local/bin/tute,
#   the menu entry in ~/.local/share/applications, the icons in ~/.local/share/icons.
# Run again (from the unpacked release or from the installed copy) it installs afresh.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
bin=$HOME/.local/bin
game=$data/tute
sizes="16 22 24 32 48 64 128 256 512"
# The folders this script made, so that --uninstall removes them again once empty.
made=$game/installed-folders

refresh() {
  if [ -d "$data/applications" ] && command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$data/applications" || true
  fi
  if [ -d "$data/icons/hicolor" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
  fi
}

if [ "${1:-}" = "--uninstall" ]; then
  # Deepest first (a folder sorts before the folders inside it); one that holds anything else stays.
  folders=""
  [ -f "$made" ] && folders=$(sort -r "$made")
  rm -f "$bin/tute" "$data/applications/tute.desktop"
  for s in $sizes; do rm -f "$data/icons/hicolor/${s}x${s}/apps/tute.png"; done
  rm -rf "$game"
  printf '%s\n' "$folders" | while IFS= read -r d; do
    [ -n "$d" ] && [ -d "$d" ] || continue
    # The menu's and the icons' caches, made by the refresh, count as empty.
    left=$(ls -A "$d")
    case "$left" in icon-theme.cache | mimeinfo.cache) rm -f "$d/$left" ;; esac
    rmdir "$d" 2>/dev/null || true
  done
  refresh
  echo "Tute removed. Your preferences stay in ${XDG_CONFIG_HOME:-$HOME/.config}/tute."
  exit 0
fi
if [ $# -gt 0 ]; then
  echo "usage: $0 [--uninstall]" >&2
  exit 2
fi

for f in Tute libraylib.so Assets licences tute.desktop icons install.sh; do
  [ -e "$here/$f" ] || { echo "Run this from the unpacked release: $f is missing." >&2; exit 1; }
done

# Remembers every folder about to be made (and the folders made by an earlier install).
newfolders=$(mktemp)
trap 'rm -f "$newfolders"' EXIT
[ -f "$made" ] && cat "$made" >"$newfolders"
makedir() {
  p=$1
  while [ ! -d "$p" ]; do printf '%s\n' "$p" >>"$newfolders"; p=$(dirname "$p"); done
  mkdir -p "$1"
}

makedir "$bin"
makedir "$data/applications"
for s in $sizes; do makedir "$data/icons/hicolor/${s}x${s}/apps"; done
rm -rf "$game.new"
mkdir -p "$game.new"
cp -R "$here/Tute" "$here/libraylib.so" "$here/Assets" "$here/licences" "$here/tute.desktop" "$here/icons" "$here/install.sh" "$game.new/"
rm -rf "$game"
mv "$game.new" "$game"
sort -u "$newfolders" | grep -vxF "$game" >"$made" || true
printf '#!/bin/sh\nexec "%s/Tute" "$@"\n' "$game" >"$bin/tute"
chmod +x "$bin/tute"
sed "s|^Exec=.*|Exec=\"$game/Tute\"|" "$game/tute.desktop" >"$data/applications/tute.desktop"
for s in $sizes; do
  cp "$game/icons/hicolor/${s}x${s}/apps/tute.png" "$data/icons/hicolor/${s}x${s}/apps/tute.png"
done
refresh
echo "Tute installed: start it from the menu or with 'tute' (~/.local/bin must be on your PATH)."
echo "To remove it: $game/install.sh --uninstall"
