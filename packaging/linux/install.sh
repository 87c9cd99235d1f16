#!/usr/bin/env bash
# Installs Trazalia for the current user, following the freedesktop conventions: the published
# application under ~/.local/lib/trazalia, a launcher in ~/.local/bin, a desktop entry in
# ~/.local/share/applications and the icon in the hicolor theme. Nothing needs root.
#
#   packaging/linux/install.sh [PUBLISHED_FOLDER]
#
# Without a folder it publishes src/Trazalia first (self-contained, for this machine's platform).
# packaging/linux/uninstall.sh removes it again; the rider's data are left in place.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
app_dir=$HOME/.local/lib/trazalia
bin_dir=$HOME/.local/bin

# The desktop entry names the executable by its full path, quoted; characters that the entry's
# quoting would need to escape are refused rather than written wrongly.
exec_path=$app_dir/Trazalia
case "$exec_path" in
  *[\"\`\$\\%]*) echo "Cannot write a desktop entry for '$exec_path': the path holds \", \`, \$, \\ or %." >&2; exit 1 ;;
esac

published=${1:-}
if [ -z "$published" ]; then
  published=$(mktemp -d)
  trap 'rm -rf "$published"' EXIT
  echo "Publishing src/Trazalia (self-contained)..."
  dotnet publish "$repo/src/Trazalia" -o "$published" -nologo -v q
fi
if [ ! -x "$published/Trazalia" ]; then
  echo "No published application in '$published' (Trazalia is missing)." >&2
  exit 1
fi

# A fresh copy, so files of an older version do not linger beside the new ones.
rm -rf "$app_dir"
mkdir -p "$app_dir" "$bin_dir"
cp -R "$published/." "$app_dir/"
ln -sfn "$app_dir/Trazalia" "$bin_dir/trazalia"

for size in 48 192; do
  icon_dir=$data_home/icons/hicolor/${size}x${size}/apps
  mkdir -p "$icon_dir"
done
cp "$app_dir/assets/icons/icon_1.png" "$data_home/icons/hicolor/48x48/apps/trazalia.png"
cp "$app_dir/assets/icons/icon_0.png" "$data_home/icons/hicolor/192x192/apps/trazalia.png"

mkdir -p "$data_home/applications"
entry=$(<"$here/trazalia.desktop.in")
printf '%s\n' "${entry//@EXEC@/\"$exec_path\"}" > "$data_home/applications/trazalia.desktop"
chmod 644 "$data_home/applications/trazalia.desktop"

# The menus and icon caches refresh on their own on most desktops; these only hurry them along.
command -v update-desktop-database >/dev/null && update-desktop-database -q "$data_home/applications" || true
command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" || true

echo "Trazalia is installed in $app_dir ($(du -sh "$app_dir" | cut -f1))."
echo "Start it from the desktop's menu or with: $bin_dir/trazalia"
