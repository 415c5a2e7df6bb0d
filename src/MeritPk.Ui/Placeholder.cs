namespace MeritPk.Ui;
