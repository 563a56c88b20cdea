-- Runs before every other script. Setting the marker tells the shell the installation is whole.
_SETUPFILE_IS_OK_ = true
