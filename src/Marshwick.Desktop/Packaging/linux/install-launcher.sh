#!/bin/sh
# Puts Marshwick in this user's application menu, started from where this folder is unpacked.
# Run it again after moving the folder. To take it out again: ./install-launcher.sh --remove
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/marshwick.desktop"
sizes="16 24 32 48 64 128 256 512"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for size in $sizes; do rm -f "$data/icons/hicolor/${size}x${size}/apps/marshwick.png"; done
  echo "Marshwick is no longer in the application menu."
  exit 0
fi

# The folder's path goes into the entry's Exec line, where these would need escaping.
case "$here" in
  *[\"\`\$\\]* | *"
"*) echo "The folder's path ($here) holds a character a launcher entry cannot take; move the folder and run this again." >&2; exit 1 ;;
esac

for size in $sizes; do
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$here/Icons/marshwick-$size.png" "$data/icons/hicolor/${size}x${size}/apps/marshwick.png"
done
mkdir -p "$data/applications"
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s/Marshwick"\n' "$here" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/marshwick.desktop" > "$entry"
echo "Marshwick is in the application menu ($entry)."
