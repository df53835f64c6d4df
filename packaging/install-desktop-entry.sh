#!/usr/bin/env bash
# Adds Curbside to the desktop's application menu for this user, run from where the game was
# unpacked: writes ~/.local/share/applications/curbside.desktop (or under $XDG_DATA_HOME) for the
# game in this folder and installs its icon in six sizes into the hicolor theme.
# Run it again after moving the folder. --uninstall removes the entry and the icons.
set -euo pipefail

usage() { echo "Usage: ./install-desktop-entry.sh [--uninstall]"; }
case ${1:-} in
  "") mode=install ;;
  --uninstall) mode=uninstall ;;
  -h | --help) usage; exit 0 ;;
  *) usage >&2; exit 2 ;;
esac

here=$(cd "$(dirname "$0")" && pwd -P)
# XDG_DATA_HOME counts only when it is an absolute path; a relative one is ignored, as desktops do.
data=${XDG_DATA_HOME:-}
[[ $data == /* ]] || data=${HOME:?HOME is not set}/.local/share
apps=$data/applications
icons=$data/icons/hicolor
entry=$apps/curbside.desktop
sizes=(16 32 48 64 128 256)

refresh() {
  if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" 2>/dev/null || true; fi
  if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -f -t "$icons" 2>/dev/null || true; fi
}

if [ "$mode" = uninstall ]; then
  rm -f "$entry"
  for s in "${sizes[@]}"; do rm -f "$icons/${s}x$s/apps/curbside.png"; done
  refresh
  echo "Removed the Curbside menu entry and its icons."
  exit 0
fi

[ -x "$here/Curbside" ] || { echo "install-desktop-entry.sh: no Curbside program beside this script in $here" >&2; exit 1; }
template=$here/curbside.desktop
[ -f "$template" ] || { echo "install-desktop-entry.sh: $template is missing" >&2; exit 1; }
case $here in
  *[[:cntrl:]]*) echo "install-desktop-entry.sh: the folder's path holds a control character (a line break?): move the game to a plainer path" >&2; exit 1 ;;
esac

# A string value of a desktop entry: a backslash is written \\.
string_value() { local v=$1; printf '%s' "${v//\\/\\\\}"; }
# One argument of Exec=: quoted whole, with ", `, $ and \ escaped inside the quotes, then written
# as a string value (so each of those backslashes doubles), and % written %%.
exec_argument() {
  local a=$1
  a=${a//\\/\\\\}
  a=${a//\"/\\\"}
  a=${a//\`/\\\`}
  a=${a//\$/\\\$}
  a=$(string_value "\"$a\"")
  printf '%s' "${a//%/%%}"
}

exec_value=$(exec_argument "$here/Curbside")
path_value=$(string_value "$here")
mkdir -p "$apps"
tmp=$(mktemp "$apps/.curbside.desktop.XXXXXX")
trap 'rm -f "$tmp"' EXIT
while IFS= read -r line || [ -n "$line" ]; do
  line=${line//@EXEC@/"$exec_value"}
  line=${line//@PATH@/"$path_value"}
  printf '%s\n' "$line"
done <"$template" >"$tmp"
chmod 644 "$tmp"
mv -f "$tmp" "$entry"
trap - EXIT

for s in "${sizes[@]}"; do
  install -D -m 644 "$here/icons/curbside-$s.png" "$icons/${s}x$s/apps/curbside.png"
done
refresh
echo "Added Curbside to the application menu ($entry)."
echo "Run this script again after moving the game's folder; --uninstall removes the entry."
