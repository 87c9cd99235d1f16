#!/usr/bin/env bash
# Removes what packaging/linux/install.sh installed for the current user. The rider's own data
# (preferences, keys, logs, reminders, the local services' database and mail) are kept; the
# message at the end says where they are.
set -euo pipefail

data_home=${XDG_DATA_HOME:-$HOME/.local/share}
config_home=${XDG_CONFIG_HOME:-$HOME/.config}
app_dir=$HOME/.local/lib/trazalia

# Reminders already handed to the user's service manager would still fire with the program gone.
if command -v systemctl >/dev/null; then
  units=$(systemctl --user list-units --all --plain --no-legend 'trazalia-reminder-*' 2>/dev/null | awk '{print $1}' || true)
  if [ -n "$units" ]; then
    # shellcheck disable=SC2086 # one unit name per word
    systemctl --user stop $units 2>/dev/null || true
  fi
fi

rm -rf "$app_dir"
rm -f "$HOME/.local/bin/trazalia"
rm -f "$data_home/applications/trazalia.desktop"
rm -f "$data_home/icons/hicolor/48x48/apps/trazalia.png" "$data_home/icons/hicolor/192x192/apps/trazalia.png"

command -v update-desktop-database >/dev/null && update-desktop-database -q "$data_home/applications" || true
command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" || true

echo "Trazalia is uninstalled. Your data are still in $data_home/Trazalia and $config_home/Trazalia;"
echo "delete those folders too to remove every trace."
